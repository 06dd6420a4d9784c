namespace LinhaViva.Game.Settings;

/// <summary>What the control pages call each driving action and axis, and the tab it is listed under.</summary>
public static class ActionNames
{
    public const string TabDriving = "Conducao", TabLights = "Luzes", TabDoors = "Portas", TabView = "Visao", TabAxes = "Eixos";

    /// <summary>The tabs in page order, with the caption shown on each.</summary>
    public static readonly IReadOnlyList<(string Tab, string Caption)> Tabs = new[]
    {
        (TabDriving, "CONDUÇÃO"), (TabLights, "LUZES E SINAIS"), (TabDoors, "PORTAS"), (TabView, "VISÃO E CABINE"),
    };

    private static readonly (string Action, string Text, string Tab)[] Table =
    {
        ("AcelerarTeclado", "ACELERAR", TabDriving),
        ("FrearTeclado", "FREAR", TabDriving),
        ("VirarEsqTeclado", "VIRAR À ESQUERDA", TabDriving),
        ("VirarDirTeclado", "VIRAR À DIREITA", TabDriving),
        ("Embreagem", "EMBREAGEM", TabDriving),
        ("MotorState", "PAINEL DA IGNIÇÃO", TabDriving),
        ("HandbrakeState", "FREIO DE MÃO", TabDriving),
        ("MarchaDrive", "MARCHA D (À FRENTE)", TabDriving),
        ("MarchaNeutra", "MARCHA N (NEUTRO)", TabDriving),
        ("MarchaRe", "MARCHA R (RÉ)", TabDriving),
        ("Marcha1", "1ª MARCHA", TabDriving),
        ("Marcha2", "2ª MARCHA", TabDriving),
        ("Marcha3", "3ª MARCHA", TabDriving),
        ("Marcha4", "4ª MARCHA", TabDriving),
        ("Marcha5", "5ª MARCHA", TabDriving),
        ("ReturnSteerBlocked", "TRAVAR O VOLANTE", TabDriving),
        ("ReturnSteerCenter", "CENTRALIZAR O VOLANTE", TabDriving),
        ("SinalDeLuz", "SINAL DE LUZ", TabLights),
        ("LuzDoFarol", "FARÓIS", TabLights),
        ("LuzCabine", "LUZ DA CABINE", TabLights),
        ("SetaDir", "SETA DIREITA", TabLights),
        ("SetaEsq", "SETA ESQUERDA", TabLights),
        ("PiscaAlerta", "PISCA-ALERTA", TabLights),
        ("Buzina", "BUZINA", TabLights),
        ("Limpador", "LIMPADORES", TabLights),
        ("Letreiro", "LETREIRO", TabLights),
        ("Porta1", "PORTA 1", TabDoors),
        ("Porta2", "PORTA 2", TabDoors),
        ("Porta3", "PORTA 3", TabDoors),
        ("Porta4", "PORTA 4", TabDoors),
        ("Porta5", "PORTA 5", TabDoors),
        ("Porta6", "PORTA 6", TabDoors),
        ("Porta7", "PORTA 7", TabDoors),
        ("AbrirPortas23e4", "PORTAS DO TUBO", TabDoors),
        ("AbrirPortas1a5", "ABRIR TODAS AS PORTAS", TabDoors),
        ("FecharPortas", "FECHAR AS PORTAS", TabDoors),
        ("OlharEsq", "OLHAR À ESQUERDA", TabView),
        ("OlharDir", "OLHAR À DIREITA", TabView),
        ("CentralCam", "CENTRALIZAR A CÂMERA", TabView),
        ("AumentarZoom", "AUMENTAR O ZOOM", TabView),
        ("DiminuirZoom", "DIMINUIR O ZOOM", TabView),
        ("ModoVooState", "MODO LIVRE (VOO)", TabView),
        ("AjustarBanco", "AJUSTAR O BANCO", TabView),
        ("SairDoBus", "SAIR / ENTRAR NO ÔNIBUS", TabView),
        ("PauseMenu", "TELA DE CONTROLES", TabView),
        ("VolanteG27", "VOLANTE", TabAxes),
        ("AceleradorG27", "PEDAL DO ACELERADOR", TabAxes),
        ("FreioG27", "PEDAL DO FREIO", TabAxes),
        ("EmbreagemG27", "PEDAL DA EMBREAGEM", TabAxes),
    };

    /// <summary>The action's caption; the name itself for one not in the table.</summary>
    public static string TextOf(string action)
    {
        foreach (var (a, t, _) in Table) if (a == action) return t;
        return action;
    }

    public static string TabOf(string action)
    {
        foreach (var (a, _, tab) in Table) if (a == action) return tab;
        return TabView;
    }

    /// <summary>The button actions of a tab, in table order.</summary>
    public static IEnumerable<string> InTab(string tab) => Table.Where(r => r.Tab == tab).Select(r => r.Action);
}
