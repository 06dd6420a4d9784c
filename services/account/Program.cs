using LinhaViva.AccountServer;

var app = AccountApp.Create(args);
app.Run();
