using LinhaViva.Content.Audio;
using LinhaViva.Game.Line;

namespace LinhaViva.Content.Driving;

/// <summary>
/// Fills the bus loudspeaker with the clips every line shares. The line's own announcement and
/// each stop's name are handed over later by the line and by the stops.
/// </summary>
public static class AnnouncementSetup
{
    public static void Apply(CaixaDeSom box, Announcements a)
    {
        box.soundAvisoSimples = a.Chime;
        box.soundFixed = a.Chime;
        box.soundTypeStop = a.TypeStop.ToList();
        box.soundTypeDesemb = a.Desembarque;
        box.soundTypeAllDsemb = a.DesembarqueTotal;
        box.soundsComplements = a.Complements.ToList();
    }
}
