using LinhaViva.AccountService;

var app = AccountApp.Create(args);
app.Run();
