using AddonShelf.Engine;

namespace AddonShelf.Engine.Tests;

public class HostAndAudioTests
{
    private sealed class BackWatcher : Component
    {
        public List<(long frame, bool back)> Seen { get; } = new();
        protected override void OnFrame() =>
            Seen.Add((Time.FrameCount, Scene!.GetSystem<UiSystem>()!.BackPressedThisFrame));
    }

    [Fact]
    public void The_back_key_is_seen_in_exactly_the_frame_it_was_pressed()
    {
        var host = UiKit.Host();
        var watcher = host.CreateCanvas().AddComponent<BackWatcher>();
        host.Start();
        host.PressBack();
        host.Frame();
        Assert.Equal(new[] { false, true, false }, watcher.Seen.Select(s => s.back));
    }

    [Fact]
    public void Advance_moves_the_clock_exactly_and_runs_one_frame()
    {
        var host = UiKit.Host();
        host.CreateCanvas();
        host.Start();
        long frames = host.Scene.Time.FrameCount;
        for (int i = 0; i < 30; i++) host.Advance(0.1);
        Assert.Equal(frames + 30, host.Scene.Time.FrameCount);
        Assert.Equal(Ticks.FromSeconds(3), host.Clock.NowTicks);
        Assert.Equal(0.1f, host.Scene.Time.DeltaTime, 6);

        host.StepFrames(3);
        Assert.Equal(Ticks.FromSeconds(3), host.Clock.NowTicks);
        Assert.Equal(0, host.Scene.Time.DeltaTime);
        host.StepFrames(2, 0.5);
        Assert.Equal(Ticks.FromSeconds(4), host.Clock.NowTicks);
    }

    [Fact]
    public void The_host_binds_the_screen_and_audio_player_for_injection()
    {
        var host = UiKit.Host();
        host.CreateCanvas();
        host.Start();
        Assert.Same(host.Screen, host.Scene.Container.Resolve<IScreen>());
        Assert.Same(host.Audio, host.Scene.Container.Resolve<IAudioPlayer>());
        Assert.Same(host.Ui, host.Scene.Container.Resolve<UiSystem>());
    }

    [Fact]
    public void An_audio_source_plays_one_shots_through_the_player_unless_muted()
    {
        var host = UiKit.Host();
        var source = host.CreateCanvas().AddComponent<AudioSource>();
        source.Clip = new AudioClip("click");
        host.Start();

        source.Play();
        source.PlayOneShot(new AudioClip("whoosh"));
        source.Mute = true;
        source.Play();
        Assert.Equal(new[] { "click", "whoosh" }, host.Audio.Played);
    }

    [Fact]
    public void Without_an_audio_player_sounds_are_skipped_with_one_warning()
    {
        var sink = new MemoryLogSink();
        var scene = new Scene(new ManualClock(), new Log(sink));
        new UiSystem(new FakeScreen(100, 100), null, new ScriptedInput()).Attach(scene);
        var source = scene.CreateRoot("Speaker").AddComponent<AudioSource>();
        scene.Start();
        source.PlayOneShot(new AudioClip("click"));
        source.PlayOneShot(new AudioClip("click"));
        Assert.Single(sink.Texts(LogLevel.Warning), t => t.Contains("no audio player") && t.Contains("'click'"));
    }
}
