using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Line;

/// <summary>
/// The player's money as the line report needs it: fares are earned, costs paid, trips counted.
/// The economy's money controller implements it; <see cref="InMemoryMoney"/> stands in until then.
/// </summary>
public interface IMoneyService
{
    float Money { get; }
    /// <summary>Adds <paramref name="amount"/> reais (brought to 2 decimals) and saves.</summary>
    void EarningMoney(float amount);
    /// <summary>Takes <paramref name="amount"/> reais when there is enough; false otherwise.</summary>
    bool PayMoney(float amount);
    /// <summary>One finished direction of a line; <paramref name="online"/> says whether a network was there.</summary>
    void AddTrip(bool online) { }
    /// <summary>Hard brakings and fines of the run, for the company profile.</summary>
    void SendPerfilData(int hardBrakes, int penaltys) { }
}

/// <summary>Money kept in memory only: tests, and scenes without the economy.</summary>
public sealed class InMemoryMoney : IMoneyService
{
    public float Money { get; private set; }
    public int Trips { get; private set; }
    public int OfflineTrips { get; private set; }
    public int HardBrakes { get; private set; }
    public int Penaltys { get; private set; }
    public List<float> Earnings { get; } = new();

    public InMemoryMoney(float money = 0f) => Money = money;

    public void EarningMoney(float amount)
    {
        if (!float.IsFinite(amount)) return;
        Earnings.Add(amount);
        Money = MathF.Round(Money + amount, 2, MidpointRounding.ToEven);
    }

    public bool PayMoney(float amount)
    {
        if (!float.IsFinite(amount) || amount < 0f || amount > Money) return false;
        Money = MathF.Round(Money - amount, 2, MidpointRounding.ToEven);
        return true;
    }

    public void AddTrip(bool online)
    {
        Trips++;
        if (!online) OfflineTrips++;
    }

    public void SendPerfilData(int hardBrakes, int penaltys)
    {
        HardBrakes += hardBrakes;
        Penaltys += penaltys;
    }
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
