/*
 * Runs the account service, or exits with 78 if setup throws InvalidOperationException.
 */
using LinhaViva.AccountServer;

WebApplication app;
try { app = AccountApp.Create(args); }
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("account service: " + e.Message);
    return 78;
}
app.Run();
return 0;
