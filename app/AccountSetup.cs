/*
 * Turns the two account options into stored settings before the engine is built. The address goes
 * in first, so a refused key file leaves the new address stored; null lets the start go on, and a
 * number is the exit code the caller returns.
 */
using LinhaViva.Game.Account;
using LinhaViva.Platform.Services;

namespace LinhaViva.App;

/// <summary>Stores the account service's address and shared key given on the command line; neither is logged.</summary>
public static class AccountSetup
{
    private const int MaxKeyBytes = 4096;

    public static int? Apply(CommandLine cmd, ISettingsStore settings, ILog log, TextWriter error)
    {
        if (cmd.AccountService != null)
        {
            settings.SetString(AccountService.AddressKey, cmd.AccountService.Trim());
            log.Info(cmd.AccountService.Length > 0 ? "Account service address stored" : "Account service address forgotten");
        }
        if (cmd.AccountKeyFile == null) return null;
        string key;
        try { key = DataFolder.DecodeText(GuardedFile.ReadAll(Path.GetFullPath(cmd.AccountKeyFile), MaxKeyBytes)).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error.WriteLine($"linhaviva: the key file {cmd.AccountKeyFile} cannot be read: {e.Message}");
            return 66;
        }
        // Trimming has already dropped a final newline, so a control character left here sits
        // inside the text: "abc\n" passes, "abc\ndef" gives 65.
        if (key.Length == 0 || key.Any(char.IsControl))
        {
            error.WriteLine($"linhaviva: the key file {cmd.AccountKeyFile} holds no key on one line");
            return 65;
        }
        settings.SetString(AccountService.SharedKeyKey, key);
        log.Info("Account service key stored");
        return null;
    }
}
