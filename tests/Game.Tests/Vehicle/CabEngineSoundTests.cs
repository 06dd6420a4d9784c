using LinhaViva.Game.Vehicle;
using LinhaViva.Platform;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Game.Tests.Vehicle;

/// <summary>The six-layer engine-noise mixer: volumes and pitches at the points of its speed tables.</summary>
public sealed class CabEngineSoundTests
{
    private static EngineSound Mixer(Engine e)
    {
        var go = e.CreateObject("Motor");
        var mixer = new EngineSound();
        for (int i = 0; i < EngineSound.Layers; i++) mixer.SetAudio(i, go.AddComponent<AudioSource>());
        go.AddComponent(mixer);
        e.Tick(1f / 60f);
        return mixer;
    }

    // rpm, layer, volume, pitch (null: not checked). Tables after the division by two.
    public static TheoryData<float, int, float, float?> Points => new()
    {
        // Layer 0 fading in between 250 and 360.
        { 300f, 0, 50f / 110f, 1f - 0.12f + 50f * 0.12f / 110f },
        { 300f, 1, 0f, null },
        // Layer 0's maximum: full, top of its swing; layer 1 on its way in (375 … 465).
        { 460f, 0, 1f, 1.12f },
        { 460f, 1, 85f / 90f, 1f - 0.12f + 85f * 0.12f / 90f },
        // Past layer 0's maximum it fades out over (680 − 460) / 4 and its pitch keeps climbing.
        { 500f, 0, 1f - 40f / 55f, 1f + 0.12f + 40f * 0.12f / 55f },
        // Layer 2 full between 779.5 and 914.5.
        { 800f, 2, 1f, 1f + 20.5f * 0.12f / 135f },
        // The top layer at its normal speed.
        { 1572.5f, 5, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Layers_follow_the_speed_tables(float rpm, int layer, float volume, float? pitch)
    {
        using var e = new Engine(EngineServices.ForTests());
        var mixer = Mixer(e);
        mixer.Mix(rpm);
        var a = mixer.Audio(layer)!;
        Assert.Equal(volume, a.Volume, 4);
        if (pitch is float p) Assert.Equal(p, a.Pitch, 4);
    }

    [Fact]
    public void The_tables_are_halved_once_and_the_layers_loop_from_the_first_frame()
    {
        using var e = new Engine(EngineServices.ForTests());
        var mixer = Mixer(e);
        e.Tick(1f / 60f);
        Assert.Equal(250f, mixer.MinrpmTable[0]);
        Assert.Equal(5000f, mixer.MaxrpmTable[15]);
        for (int i = 0; i < EngineSound.Layers; i++) Assert.True(mixer.Audio(i)!.Loop);
    }

    [Fact]
    public void A_fitted_bus_standing_still_sounds_no_layer_but_its_gearbox_loop_still_plays()
    {
        var rig = CanvasRig.Loaded();
        rig.StartEngine();
        rig.Run(0.5f);
        var mixer = rig.Bus!.GetComponent<EngineSound>();
        Assert.NotNull(mixer);
        Assert.NotNull(mixer.Fly);
        for (int i = 0; i < EngineSound.Layers; i++)
        {
            var a = mixer.Audio(i)!;
            Assert.NotNull(a.Clip);
            Assert.True(a.IsPlaying);
            Assert.Equal(0f, a.Volume);
        }
        Assert.True(rig.Box!.audioMotor!.IsPlaying);
    }
}
