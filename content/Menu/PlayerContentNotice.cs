/*
 * Puts a card at the right of a menu screen, from the counts and problems the content source holds
 * when Build is called. Build fixes the card's height from the number of problem rows first, then
 * places the texts at offsets that must fit that height. Count words the totals, and Clip shortens
 * a long problem to suit its row.
 */
using LinhaViva.Content.Format;
using LinhaViva.Platform;
using LinhaViva.Platform.UI;
using static LinhaViva.Content.Menu.MenuUi;

namespace LinhaViva.Content.Menu;

/// <summary>
/// On the garage's main screen, when the player has content of their own: how many bus models and
/// maps were taken, and each file that was left out with what is wrong in it.
/// </summary>
public static class PlayerContentNotice
{
    public const int Shown = 4;

    public static GameObject? Build(Transform screen, PlayerContentSource? content)
    {
        if (content == null || content.Buses.Count + content.Maps.Count + content.Problems.Count == 0) return null;
        int problems = content.Problems.Count;
        int rows = Math.Min(problems, Shown);
        // Each problem row takes 52 and the hint below them 28: two problems give 80 + 104 + 28 =
        // 212, with the hint at 184.
        var card = Panel(screen, "ConteudoDoJogador", new(860, 110), new(380, problems > 0 ? 80 + rows * 52 + 28 : 60));
        Text(card.Transform, "Titulo", "CONTEÚDO DO JOGADOR", 14, new(14, 6), new(352, 20), colour: Dim);
        Text(card.Transform, "Resumo", $"{Count(content.Buses.Count, "ÔNIBUS", "ÔNIBUS")} E {Count(content.Maps.Count, "MAPA", "MAPAS")} NO MENU", 16,
            new(14, 28), new(352, 24), colour: Gold, bold: true);
        if (problems == 0) return card.GameObject;
        Text(card.Transform, "Problemas", problems == 1 ? "1 ARQUIVO FICOU DE FORA:" : $"{problems} ARQUIVOS FICARAM DE FORA:", 14,
            new(14, 56), new(352, 22), colour: new Color(1f, 0.45f, 0.4f, 1f), bold: true);
        for (int i = 0; i < rows; i++)
        {
            var line = Text(card.Transform, "Problema" + (i + 1), Clip(content.Problems[i].ToString()), 12, new(14, 80 + i * 52), new(352, 50), TextAlign.UpperLeft);
            line.Wrap = true;
        }
        // Six problems show four rows and then "E MAIS 2".
        Text(card.Transform, "Dica", problems > Shown ? $"E MAIS {problems - Shown}. TODOS NO REGISTRO (log.txt)." : "CORRIJA E REINICIE O JOGO.", 12,
            new(14, 80 + rows * 52), new(352, 20), colour: Dim);
        return card.GameObject;
    }

    private static string Count(int n, string one, string many) => n == 1 ? $"1 {one}" : $"{n} {many}";

    /// <summary>
    /// 149 characters and the ellipsis make 150, so a clipped text stays within the limit.
    /// </summary>
    private static string Clip(string s) => s.Length <= 150 ? s : s[..149] + "…";
}
