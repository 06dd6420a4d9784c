using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Scene.Weather;

/// <summary>The weather's generated sounds: the rain's hiss outside, its drumming on the roof, a few thunderclaps.</summary>
public sealed record WeatherClips(AudioClip Rain, AudioClip Roof, IReadOnlyList<AudioClip> Thunder);

/// <summary>
/// Rain and thunder to the ear: outside the rain hisses, from the seats it drums on the roof and
/// the hiss is muffled; the two fade as the rain or the view changes. A thunderclap from the
/// scene controller (<see cref="ControlScenes.ThunderStruck"/>) rumbles a moment later, as far
/// lightning does. The clips are made on a worker; until they are there it stays quiet.
/// </summary>
public sealed class RainSound : Behaviour
{
    public ControlScenes? controlScenes;
    public AudioSource? sourceRain, sourceRoof, sourceThunder;
    public Task<WeatherClips>? pendingClips;
    public WeatherClips? clips;
    /// <summary>Full volumes of the hiss outside, the hiss inside and the roof inside.</summary>
    public float volumeOutside = 0.7f, volumeMuffled = 0.22f, volumeRoof = 0.55f;
    /// <summary>Volume change per second as the rain or the view changes.</summary>
    public float fade = 0.8f;

    public int ThundersHeard { get; private set; }

    private Action? _rumble;
    private bool _listening;

    protected override void Update()
    {
        if (clips == null && pendingClips is { IsCompleted: true } task)
        {
            if (task.IsCompletedSuccessfully) Use(task.Result);
            else Engine.Log.Warn("Weather sounds could not be made; the rain stays quiet");
            pendingClips = null;
        }
        var cs = controlScenes ??= Engine.Find(ControlScenes.ObjectName)?.GetComponent<ControlScenes>();
        if (cs == null) return;
        if (!_listening)
        {
            cs.ThunderStruck += Struck;
            _listening = true;
        }
        bool raining = cs.chuvaON, inside = cs.camIntON || cs.camPsgrON;
        float step = fade * Time.UnscaledDeltaTime;
        Toward(sourceRain, raining ? (inside ? volumeMuffled : volumeOutside) : 0f, step);
        Toward(sourceRoof, raining && inside ? volumeRoof : 0f, step);
    }

    protected override void OnDestroy()
    {
        if (_listening && controlScenes != null) controlScenes.ThunderStruck -= Struck;
        _listening = false;
    }

    public void Use(WeatherClips c)
    {
        clips = c;
        if (sourceRain != null) { sourceRain.Clip = c.Rain; sourceRain.Loop = true; }
        if (sourceRoof != null) { sourceRoof.Clip = c.Roof; sourceRoof.Loop = true; }
    }

    private static void Toward(AudioSource? s, float target, float step)
    {
        if (s == null || s.Clip == null) return;
        float v = s.Volume;
        if (v == target && s.IsPlaying == target > 0f) return;
        v = v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);
        s.Volume = v;
        if (v > 0f && !s.IsPlaying) s.Play();
        else if (v <= 0f && s.IsPlaying) s.Stop();
    }

    /// <summary>Lightning: the rumble comes after the time sound takes from a strike a few hundred metres off.</summary>
    private void Struck()
    {
        _rumble ??= Rumble;
        Invoke(_rumble, Engine.Random.Range(0.4f, 2.2f));
    }

    private void Rumble()
    {
        ThundersHeard++;
        var list = clips?.Thunder;
        if (sourceThunder == null || list == null || list.Count == 0) return;
        bool inside = controlScenes is { camIntON: true } or { camPsgrON: true };
        sourceThunder.PlayOneShot(list[Engine.Random.Range(0, list.Count)], inside ? 0.6f : 1f);
    }
}
