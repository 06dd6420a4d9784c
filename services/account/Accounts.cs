/*
 * Answers account requests with short strings and keeps their state in the database, so the object
 * remembers nothing between calls. Each request method opens one connection, after its input
 * checks where it has them, and hands it to the private helpers. Login stores a session through
 * NewSession and returns its token in the Profile line; Refresh, UpdatePassword and
 * UpdateInformation take that id and token back through SessionUser. Register, Resend and
 * SendResetCode issue codes through MailCode, and Activate and Reset spend them through UseCode.
 * KeyOk is a separate check that the request methods do not call themselves.
 */
using System.Data.Common;
using System.Globalization;
using System.Net.Mail;

namespace LinhaViva.AccountServer;

/// <summary>
/// The answers of the game's account requests. Every answer is one short line: "1" for success,
/// a profile line for a login or refresh, or a message the game shows to the player as it is.
/// </summary>
public sealed class Accounts(Database db, IMailer mailer, AccountSettings settings, ILogger<Accounts> log, TimeProvider clock)
{
    public const string Denied = "ACESSO NEGADO", Banned = "BANNED", WrongLogin = "USUÁRIO OU SENHA INCORRETOS";
    public const string TooMany = "MUITAS TENTATIVAS. AGUARDE ALGUNS MINUTOS E TENTE DE NOVO.";
    public const string BadCode = "CÓDIGO INVÁLIDO OU VENCIDO", SessionOver = "SESSÃO ENCERRADA. ENTRE NA CONTA DE NOVO.";
    public const string UserTaken = "ESSE NOME DE USUÁRIO JÁ EXISTE", EmailTaken = "ESSE E-MAIL JÁ TEM CONTA";
    /// <summary>
    /// MaxText holds for first name, last name and country separately. The message in Invalid
    /// spells out its 60, so the two must change together.
    /// </summary>
    public const int MinPassword = 6, MaxText = 60, MaxPassword = 128;
    /// <summary>
    /// Used as whole seconds against Now. MailCode also prints a code's life in whole hours, so a
    /// life of 90 minutes would read as 1.
    /// </summary>
    public static readonly TimeSpan ActivationLife = TimeSpan.FromHours(48), ResetLife = TimeSpan.FromHours(1),
        SessionLife = TimeSpan.FromDays(30), AttemptWindow = TimeSpan.FromMinutes(15);
    public const int MaxFailedLogins = 5;

    /// <summary>
    /// Unix seconds, the unit of created_at, expires_at and at; a value in another unit would break
    /// the comparisons made in the SQL.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public bool KeyOk(string given) => Secrets.SameKey(given, settings.SharedKey);

    private static bool IsBanned(DbConnection c, string address) =>
        Database.Scalar(c, "SELECT 1 FROM banned WHERE address = @a", ("@a", address)) != null;

    /// <summary>
    /// "2" is banned, "1" is an address that some account was registered from, "3" is neither. The
    /// ban is looked up first, so a banned address that also has an account still gets "2".
    /// </summary>
    public string CheckBanned(string address)
    {
        using var c = db.Open();
        if (IsBanned(c, address)) return "2";
        return Database.Scalar(c, "SELECT 1 FROM users WHERE created_address = @a", ("@a", address)) != null ? "1" : "3";
    }

    public string Login(string address, string username, string password)
    {
        using var c = db.Open();
        if (IsBanned(c, address)) return Banned;
        // With Now at 10000 the window of 900 seconds starts at 9100; a failure at exactly 9100 is
        // kept and still counts.
        long since = Now - (long)AttemptWindow.TotalSeconds;
        Database.Exec(c, "DELETE FROM login_attempts WHERE at < @t", ("@t", since));
        var failed = Convert.ToInt64(Database.Scalar(c, "SELECT COUNT(*) FROM login_attempts WHERE address = @a AND at >= @t", ("@a", address), ("@t", since)), CultureInfo.InvariantCulture);
        // This comes before the password check, so even the right password is refused while five
        // failures are in the window. A refused try adds no row, so the block lifts as old rows
        // age out: with failures at 0, 10, 20, 30 and 40 seconds, a login at 901 sees four and
        // goes ahead.
        if (failed >= MaxFailedLogins) return TooMany;

        using (var cmd = Database.Command(c, "SELECT id, password_hash, active FROM users WHERE username_key = @u", ("@u", Key(username))))
        using (var r = cmd.ExecuteReader())
        {
            if (r.Read())
            {
                long id = Long(r, 0);
                string hash = r.GetString(1);
                bool active = Long(r, 2) == 1;
                // The reader has to be closed before the next command, because a PostgreSQL
                // connection cannot run one while a reader is open on it.
                r.Close();
                if (Secrets.VerifyPassword(password, hash))
                {
                    // Told only after the password matched. The game reacts by opening its
                    // activation screen. No session is made, and earlier failures stay counted.
                    if (!active) return "2";
                    Database.Exec(c, "DELETE FROM login_attempts WHERE address = @a", ("@a", address));
                    log.LogInformation("Login of user {Id}", id);
                    return Profile(c, id, NewSession(c, id));
                }
            }
        }
        // Reached both for an unknown name and for a wrong password, so the two count alike and
        // get the same answer.
        Database.Exec(c, "INSERT INTO login_attempts (address, at) VALUES (@a, @t)", ("@a", address), ("@t", Now));
        return WrongLogin;
    }

    public string Register(string address, string first, string last, string age, string country, string username, string email, string password, bool activateByMail)
    {
        // Invalid returns null for good input, and the pattern matches only a non-null message.
        // The checks up to the password run before a connection is opened.
        if (Invalid(first, last, age, country) is { } bad) return bad;
        // The name becomes a field of the comma-separated profile line, which is why a comma is
        // refused here as well as in Invalid.
        if (username.Length < 3 || username.Length > 24 || username.Any(ch => char.IsControl(ch) || char.IsWhiteSpace(ch) || ch == ','))
            return "O NOME DE USUÁRIO PRECISA TER DE 3 A 24 LETRAS, SEM ESPAÇOS NEM VÍRGULAS";
        if (!IsEmail(email)) return "E-MAIL INVÁLIDO";
        if (password.Length < MinPassword || password.Length > MaxPassword) return $"A SENHA PRECISA TER DE {MinPassword} A {MaxPassword} CARACTERES";

        using var c = db.Open();
        if (IsBanned(c, address)) return Banned;
        // These two lookups give the precise message in the ordinary case. The UNIQUE columns
        // username_key and email_key are what decides when two registrations run at once.
        if (Database.Scalar(c, "SELECT 1 FROM users WHERE username_key = @u", ("@u", Key(username))) != null) return UserTaken;
        if (Database.Scalar(c, "SELECT 1 FROM users WHERE email_key = @e", ("@e", Key(email))) != null) return EmailTaken;
        long id;
        // The exception filter asks again whether the name or e-mail is now present. If it is not,
        // the insert failed for another reason and the exception goes on to the caller.
        try
        {
            // RETURNING gives the new id in the same statement on both databases. Parsing the age
            // cannot fail, since Invalid has let through only digits up to 150. Without activation
            // by mail the account starts active.
            id = Convert.ToInt64(Database.Scalar(c,
                @"INSERT INTO users (username, username_key, first_name, last_name, country, age, email, email_key, password_hash, active, created_address, created_at)
                  VALUES (@u, @uk, @f, @l, @c, @age, @e, @ek, @h, @act, @a, @t) RETURNING id",
                ("@u", username), ("@uk", Key(username)), ("@f", first), ("@l", last), ("@c", country), ("@age", int.Parse(age, CultureInfo.InvariantCulture)),
                ("@e", email), ("@ek", Key(email)), ("@h", Secrets.HashPassword(password)), ("@act", activateByMail ? 0 : 1), ("@a", address), ("@t", Now)),
                CultureInfo.InvariantCulture);
        }
        catch (DbException) when (Database.Scalar(c, "SELECT 1 FROM users WHERE username_key = @u OR email_key = @e", ("@u", Key(username)), ("@e", Key(email))) != null)
        {
            // Another registration took the name or the address in the meantime.
            return UserTaken;
        }
        log.LogInformation("Registered user {Id}", id);
        // A mail that fails does not undo the registration, because MailCode logs the failure and
        // returns; the player can ask for another code through Resend.
        if (activateByMail) MailCode(c, id, email, "activate", ActivationLife, "Ative sua conta", "Seu código de ativação");
        return "1";
    }

    public string Activate(string code)
    {
        using var c = db.Open();
        // The code alone names the account, and it is already spent when the update below runs.
        var id = UseCode(c, code, "activate");
        if (id == null) return BadCode;
        Database.Exec(c, "UPDATE users SET active = 1 WHERE id = @id", ("@id", id.Value));
        return "1";
    }

    public string Resend(string username)
    {
        using var c = db.Open();
        using var cmd = Database.Command(c, "SELECT id, email, active FROM users WHERE username_key = @u", ("@u", Key(username)));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return "USUÁRIO NÃO ENCONTRADO";
        long id = Long(r, 0);
        string email = r.GetString(1);
        bool active = Long(r, 2) == 1;
        r.Close();
        if (active) return "ESSA CONTA JÁ ESTÁ ATIVADA";
        MailCode(c, id, email, "activate", ActivationLife, "Ative sua conta", "Seu código de ativação");
        return "1";
    }

    /// <summary>Always "1", so the answer does not tell which addresses have accounts.</summary>
    public string SendResetCode(string email)
    {
        using var c = db.Open();
        var id = Database.Scalar(c, "SELECT id FROM users WHERE email_key = @e", ("@e", Key(email)));
        if (id != null) MailCode(c, Convert.ToInt64(id, CultureInfo.InvariantCulture), email.Trim(), "reset", ResetLife, "Nova senha", "Seu código para criar uma nova senha");
        return "1";
    }

    public string Reset(string code, string password)
    {
        // Checked before UseCode, so a password of the wrong length does not use up the player's
        // code.
        if (password.Length < MinPassword || password.Length > MaxPassword) return $"A SENHA PRECISA TER DE {MinPassword} A {MaxPassword} CARACTERES";
        using var c = db.Open();
        var id = UseCode(c, code, "reset");
        if (id == null) return BadCode;
        Database.Exec(c, "UPDATE users SET password_hash = @h WHERE id = @id", ("@h", Secrets.HashPassword(password)), ("@id", id.Value));
        // A new password ends every session of the old one.
        Database.Exec(c, "DELETE FROM sessions WHERE user_id = @id", ("@id", id.Value));
        log.LogInformation("Password of user {Id} reset", id);
        return "1";
    }

    public string Refresh(string id, string session)
    {
        using var c = db.Open();
        var user = SessionUser(c, id, session);
        // The same token goes back in the line and its expires_at is left as it was, so refreshing
        // does not prolong a session beyond the 30 days set at login.
        return user == null ? SessionOver : Profile(c, user.Value, session);
    }

    public string UpdatePassword(string id, string session, string password)
    {
        if (password.Length < MinPassword || password.Length > MaxPassword) return $"A SENHA PRECISA TER DE {MinPassword} A {MaxPassword} CARACTERES";
        using var c = db.Open();
        var user = SessionUser(c, id, session);
        if (user == null) return SessionOver;
        Database.Exec(c, "UPDATE users SET password_hash = @h WHERE id = @id", ("@h", Secrets.HashPassword(password)), ("@id", user.Value));
        // Keeps the session that made the change and ends the user's others, unlike Reset, which
        // ends them all. The table holds digests, so the token is hashed before it is compared.
        Database.Exec(c, "DELETE FROM sessions WHERE user_id = @id AND token_hash <> @t", ("@id", user.Value), ("@t", Secrets.Digest(session)));
        return "1";
    }

    public string UpdateInformation(string id, string session, string first, string last, string country, string age, string email)
    {
        // An empty age counts as 0 here. Register has no such step, so there an empty age is
        // refused by Invalid.
        if (age.Length == 0) age = "0";
        if (Invalid(first, last, age, country) is { } bad) return bad;
        if (!IsEmail(email)) return "E-MAIL INVÁLIDO";
        using var c = db.Open();
        var user = SessionUser(c, id, session);
        if (user == null) return SessionOver;
        // Leaving out the user's own row lets the form be sent with an unchanged e-mail.
        if (Database.Scalar(c, "SELECT 1 FROM users WHERE email_key = @e AND id <> @id", ("@e", Key(email)), ("@id", user.Value)) != null) return EmailTaken;
        Database.Exec(c, "UPDATE users SET first_name = @f, last_name = @l, country = @c, age = @age, email = @e, email_key = @ek WHERE id = @id",
            ("@f", first), ("@l", last), ("@c", country), ("@age", int.Parse(age, CultureInfo.InvariantCulture)), ("@e", email), ("@ek", Key(email)), ("@id", user.Value));
        return "1";
    }

    // ------------------------------------------------------------------ helpers

    private static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);

    /// <summary>
    /// Turns " Ana " into "ana", the form stored in username_key and email_key. Lookups and UNIQUE
    /// both depend on it, so a change here would stop existing rows from being found.
    /// </summary>
    private static string Key(string s) => s.Trim().ToLowerInvariant();

    /// <summary>The profile line has no quoting, so no field may hold a comma.</summary>
    private static string? Invalid(string first, string last, string age, string country)
    {
        foreach (var f in new[] { first, last, country })
            if (f.Length > MaxText || f.Contains(',') || f.Any(char.IsControl)) return "NOME E PAÍS: ATÉ 60 LETRAS, SEM VÍRGULAS";
        // NumberStyles.None takes digits alone, so "", "-1" and " 30" fail; 150 passes and 151
        // does not.
        if (!int.TryParse(age, NumberStyles.None, CultureInfo.InvariantCulture, out var a) || a > 150) return "IDADE INVÁLIDA";
        return null;
    }

    private static bool IsEmail(string email)
    {
        // Refusing whitespace and control characters also keeps line breaks out of the To line
        // that OutboxMailer writes; the comma would split the profile line.
        if (email.Length is < 3 or > 254 || email.Contains(',') || email.Any(ch => char.IsWhiteSpace(ch) || char.IsControl(ch))) return false;
        try { return new MailAddress(email).Address == email; }
        catch (FormatException) { return false; }
    }

    private string NewSession(DbConnection c, long id)
    {
        var token = Secrets.NewToken();
        // Clears expired sessions of all users, so each login also tidies the table.
        Database.Exec(c, "DELETE FROM sessions WHERE expires_at < @t", ("@t", Now));
        // The table gets the digest; the plain token leaves only through the returned value.
        Database.Exec(c, "INSERT INTO sessions (token_hash, user_id, expires_at) VALUES (@h, @id, @x)",
            ("@h", Secrets.Digest(token)), ("@id", id), ("@x", Now + (long)SessionLife.TotalSeconds));
        return token;
    }

    private long? SessionUser(DbConnection c, string id, string session)
    {
        // An id with anything but digits, or an empty token, ends here as null without a query;
        // callers turn null into SessionOver.
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var user) || session.Length == 0) return null;
        // Token and id must belong to the same row, so a valid token sent with another user's id
        // finds nothing.
        var found = Database.Scalar(c, "SELECT user_id FROM sessions WHERE token_hash = @h AND user_id = @id AND expires_at >= @t",
            ("@h", Secrets.Digest(session)), ("@id", user), ("@t", Now));
        return found == null ? null : user;
    }

    private static string Profile(DbConnection c, long id, string session)
    {
        using var cmd = Database.Command(c, "SELECT first_name, last_name, country, username, age, email FROM users WHERE id = @id", ("@id", id));
        using var r = cmd.ExecuteReader();
        // The account row can be gone although the caller had an id for it; that reads as an ended
        // session.
        if (!r.Read()) return SessionOver;
        return string.Join(",", "1", id.ToString(CultureInfo.InvariantCulture), r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
            Long(r, 4).ToString(CultureInfo.InvariantCulture), r.GetString(5), session);
    }

    /// <summary>A fresh code for the purpose; earlier unused ones of the same purpose stop working.</summary>
    private void MailCode(DbConnection c, long id, string email, string purpose, TimeSpan life, string subject, string intro)
    {
        // Limited to one purpose, so asking for a reset code leaves a pending activation code
        // working.
        Database.Exec(c, "DELETE FROM codes WHERE user_id = @id AND purpose = @p", ("@id", id), ("@p", purpose));
        var code = Secrets.NewCode();
        // Stored before the mail goes out, so the code already works when the player reads it.
        Database.Exec(c, "INSERT INTO codes (code_hash, user_id, purpose, expires_at, used) VALUES (@h, @id, @p, @x, 0)",
            ("@h", Secrets.Digest(code)), ("@id", id), ("@p", purpose), ("@x", Now + (long)life.TotalSeconds));
        // File errors come from OutboxMailer and SMTP errors from SmtpMailer. The listed kinds are
        // logged by user id and type name, without address or code, and the caller still answers
        // "1"; other exceptions pass through.
        try { mailer.Send(email, "Linha Viva: " + subject, $"{intro}: {code}\n\nO código vale por {(int)life.TotalHours} hora(s) e só pode ser usado uma vez."); }
        catch (Exception e) when (e is IOException or SmtpException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.LogWarning("Mail for user {Id} could not be sent ({Kind})", id, e.GetType().Name);
        }
    }

    /// <summary>
    /// Spends a code and returns its owner. Null covers unknown, expired, used and wrong-purpose
    /// codes alike, so callers have one answer for them.
    /// </summary>
    private long? UseCode(DbConnection c, string code, string purpose)
    {
        // Codes are made in capitals and stored as digests, so the typed text must be brought to
        // the same form first: " ab2cdefg " is hashed as "AB2CDEFG".
        var digest = Secrets.Digest(code.Trim().ToUpperInvariant());
        var id = Database.Scalar(c, "SELECT user_id FROM codes WHERE code_hash = @h AND purpose = @p AND used = 0 AND expires_at >= @t",
            ("@h", digest), ("@p", purpose), ("@t", Now));
        if (id == null) return null;
        // Only the request that flips it first gets the code.
        if (Database.Exec(c, "UPDATE codes SET used = 1 WHERE code_hash = @h AND used = 0", ("@h", digest)) != 1) return null;
        return Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }
}
