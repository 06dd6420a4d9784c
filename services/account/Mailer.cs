using System.Net;
using System.Net.Mail;

namespace LinhaViva.AccountServer;

public interface IMailer
{
    void Send(string to, string subject, string body);
}

/// <summary>Writes each mail as a file into the outbox folder: a service without a mail server still hands out its codes.</summary>
public sealed class OutboxMailer : IMailer
{
    private readonly string _folder;
    public OutboxMailer(string folder)
    {
        _folder = folder;
        Directory.CreateDirectory(folder);
    }

    public void Send(string to, string subject, string body)
    {
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fffffff}-{Secrets.NewToken()[..8]}.eml";
        var text = $"To: {to}\nSubject: {subject}\nContent-Type: text/plain; charset=utf-8\n\n{body}\n";
        var tmp = Path.Combine(_folder, name + ".tmp");
        File.WriteAllText(tmp, text);
        File.Move(tmp, Path.Combine(_folder, name));
    }
}

/// <summary>Sends through the configured SMTP server, always over TLS.</summary>
public sealed class SmtpMailer(SmtpSettings settings) : IMailer
{
    public void Send(string to, string subject, string body)
    {
        using var client = new SmtpClient(settings.Host, settings.Port) { EnableSsl = true };
        if (settings.User.Length > 0) client.Credentials = new NetworkCredential(settings.User, settings.Password);
        using var mail = new MailMessage(settings.From, to, subject, body);
        client.Send(mail);
    }
}

public sealed record SmtpSettings(string Host, int Port, string From, string User, string Password);
