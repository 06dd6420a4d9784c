using LinhaViva.Content.Audio;
using LinhaViva.Content.Maps;
using LinhaViva.Game.Line;
using LinhaViva.Platform;

namespace LinhaViva.Content.Driving;

/// <summary>
/// Gives every call of a line's chain its stop controllers: the boarding side
/// (<see cref="EstacaoTubo"/>) and the alighting side (<see cref="DesembarqueEstacao"/>), both
/// switched off until the line reaches them, each linked to the next call.
/// </summary>
public static class LineStops
{
    public static void Attach(LineInfo info, LineConfig config)
    {
        var stops = new List<EstacaoTubo>();
        foreach (var link in info.Chain)
        {
            var ls = link.GetComponent<LineStopInfo>();
            var stop = link.GetComponent<EstacaoTubo>();
            if (stop == null)
            {
                stop = new EstacaoTubo
                {
                    Enabled = false,
                    posAproachStreet = ls?.Approach ?? link.Transform,
                    posSpawns = new List<Transform>(ls?.Spawns ?? new List<Transform>()),
                    pointInicial = ls?.Initial ?? false,
                    pointFinal = ls?.Final ?? false,
                    typeStop = TypeStop(ls),
                    soundLine = Announcement(config, ls, link.Engine),
                };
                link.AddComponent(stop);
            }
            if (link.GetComponent<DesembarqueEstacao>() == null)
            {
                link.AddComponent(new DesembarqueEstacao
                {
                    Enabled = false,
                    // Terminals let everybody off; at the other stops up to three alight.
                    minExit = 0,
                    maxExit = 4,
                    // Stops stand 90 m apart and more: choose close enough not to pick the next stop's riders here.
                    distForActive = ls is { Terminal: true } ? 150f : 60f,
                });
            }
            stops.Add(stop);
        }
        for (int i = 0; i < stops.Count; i++)
        {
            var next = stops[(i + 1) % stops.Count];
            stops[i].scriptProxTerm = next;
            stops[i].scriptDesembProxTerm = next.GetComponent<DesembarqueEstacao>();
        }
        if (stops.Count > 0)
        {
            config.pointInicial = stops[0];
            config.pointInicialDes = stops[0].GetComponent<DesembarqueEstacao>();
            config.pointInicialObj = stops[0].GameObject;
        }
    }

    /// <summary>Tube lines hand the stop's name to the loudspeaker's sequence; the others play "next stop" whole.</summary>
    private static LinhaViva.Platform.Audio.AudioClip? Announcement(LineConfig config, LineStopInfo? ls, Engine engine)
    {
        var name = ls?.Stop?.GetComponent<StopInfo>()?.Stop?.Name;
        if (string.IsNullOrEmpty(name)) return null;
        var speech = Announcements.GetShared(engine.Log);
        return config.typeLine == "LIGEIRINHO" ? speech.StopName(name) : speech.NextStop(name);
    }

    /// <summary>Tube-line announcement kind: 0 some alight, 1 the start, 3 the end of the line.</summary>
    private static int TypeStop(LineStopInfo? ls)
    {
        if (ls == null) return 0;
        if (ls.Final) return 3;
        if (ls.Initial) return 1;
        return 0;
    }
}
