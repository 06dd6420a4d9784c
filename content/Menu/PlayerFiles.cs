using LinhaViva.Game.Menu;
using LinhaViva.Platform.Services;

namespace LinhaViva.Content.Menu;

/// <summary>
/// Reads a file the player named by its path, only ever to read it: through the guarded reader
/// (regular files only, never blocking, at most the cap), with the reason in Portuguese when not.
/// </summary>
public static class PlayerFiles
{
    public static PlayerFileRead Read(string typed, int maxBytes)
    {
        string path = typed.Trim().Trim('"');
        if (path.StartsWith("~/", StringComparison.Ordinal))
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
        if (path.Length == 0 || path.Length > 1024 || path.Any(char.IsControl) || !Path.IsPathFullyQualified(path))
            return PlayerFileRead.Fail("DIGITE O CAMINHO COMPLETO DO ARQUIVO, POR EXEMPLO /home/voce/foto.png");
        switch (GuardedFile.KindOf(path))
        {
            case FileKind.Missing: return PlayerFileRead.Fail("ARQUIVO NÃO ENCONTRADO.");
            case FileKind.Directory: return PlayerFileRead.Fail("ESSE CAMINHO É UMA PASTA, NÃO UM ARQUIVO.");
            case FileKind.Other: return PlayerFileRead.Fail("ESSE CAMINHO NÃO É UM ARQUIVO COMUM.");
        }
        try { return new PlayerFileRead(GuardedFile.ReadAll(path, maxBytes), null); }
        catch (RefusedFileException) { return PlayerFileRead.Fail(PlayerPhoto.TooLarge); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return PlayerFileRead.Fail("O ARQUIVO NÃO PÔDE SER LIDO.");
        }
    }
}
