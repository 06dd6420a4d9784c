using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Line;

/// <summary>
/// The player's money as the driving scene's helpers read it (the scripted driver's summary).
/// Earning and paying go through the scene controller, so fares, fines and trips stay together.
/// </summary>
public interface IMoneyService
{
    float Money { get; }
}

/// <summary>
/// The boarding side of a stop in a line's chain (the tube-station / stop controller). The line
/// switches the initial stop on by enabling it; each served stop switches on the next.
/// </summary>
public interface IBoardingStop
{
    bool Enabled { get; set; }
    /// <summary>The bus started here: the first return to this stop does not end the direction.</summary>
    bool thisPointIsInit { get; set; }
    /// <summary>The stop's route-guidance switch skips its first express trigger.</summary>
    void MarkRouteSwitchOneExp() { }
}

/// <summary>The alighting side of a stop, switched on and off with its boarding side.</summary>
public interface IAlightingStop
{
    bool Enabled { get; set; }
}

/// <summary>The bus loudspeaker as the line drives it.</summary>
public interface ILineLoudspeaker
{
    void SetLineAnnouncement(AudioClip clip);
    /// <summary>No line clip: the next announcement is the generic one, once.</summary>
    void PlayOneExp();
    /// <summary>The engine started on a tube or express line.</summary>
    void PlaySoundLine();
}
