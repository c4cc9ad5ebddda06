/*
 * Boots the game with a recording audio backend, plays strokes to a win or a loss, and compares
 * the names of the sounds with the expected order. Log messages tell the tests when a march or a
 * result has come. The preferences and the recorder outlive a single host, which lets the mute
 * test launch the game twice and look at both launches together.
 */
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Util;
using EngineAudio = TinyMarch.Engine.Audio.Audio;

namespace TinyMarch.Game.Tests.Audio;

/// <summary>What the player hears in whole plays of the battle stage, through a recording backend.</summary>
public sealed class GameSoundPlayTests : IDisposable
{
    private readonly MemoryPreferencesStore preferences = new();
    private readonly SoundRecorder recorder = new();
    private GameHost host = null!;

    private GameHost Boot()
    {
        host = GameHost.Start(new GameHostOptions
        {
            Stages = [TestStages.Battle("Battle"), TestStages.Battle("Next")],
            RethrowExceptions = true,
            Preferences = preferences,
        });
        // Set after Start has returned, so the recording begins with the frames stepped below.
        EngineAudio.Backend = recorder;
        host.StepFrames(10);
        return host;
    }

    /// <summary>
    /// The host is null until a Boot has succeeded.
    /// </summary>
    public void Dispose() => host?.Dispose();

    private static bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    /// <summary>The names played, with repeats of one name in a row merged.</summary>
    private List<string> Heard()
    {
        // March, march, fight, march becomes march, fight, march: repeats merge just where they
        // are adjacent.
        var heard = new List<string>();
        foreach (var name in recorder.Names)
            if (heard.Count == 0 || heard[^1] != name)
                heard.Add(name);
        return heard;
    }

    [Fact]
    public void A_winning_play_crunches_patters_fights_chimes_and_ends_with_the_win_jingle()
    {
        Boot();
        host.Stroke(TestStages.ToWeak);
        Assert.True(host.StepUntil(() => Logged("march Weak -> Friend"), 20));
        // The army marches on from Weak to Friend without a stroke; the second stroke has to wait
        // until that march is over.
        Assert.True(host.StepUntil(() => !G.stage!.isMigrating, 20));
        host.Step(3f);
        host.Stroke(TestStages.ToGoal);
        Assert.True(host.StepUntil(() => Logged("stage won 0"), 30));

        // The patter goes on while tinys are still on their way, also into the fight smoke.
        var heard = Heard();
        // The patter is filtered out after merging, so the two joins in a row had a march sound
        // between them.
        Assert.Equal(["paint", "fight", "joins", "joins", "paint", "fight", "joins", "win"], heard.Where(n => n != "march"));
        Assert.Equal(["paint", "march"], heard.Take(2));
        Assert.Equal("march", heard[heard.LastIndexOf("paint") + 1]);
        Assert.Single(recorder.Names, n => n == "win");
        var marchPitches = recorder.Plays.Where(p => p.Clip == "march").Select(p => p.Pitch).ToList();
        Assert.True(marchPitches.Max() > marchPitches.Min(), "the patter rises once the march hurries");
    }

    [Fact]
    public void A_lost_fight_ends_with_the_womp_and_no_jingle()
    {
        Boot();
        host.Stroke(TestStages.ToStrong);
        Assert.True(host.StepUntil(() => Logged("stage lost 0"), 30));
        var heard = Heard();
        Assert.Equal(["paint", "fight", "lose"], heard.Where(n => n != "march"));
        Assert.Equal(["paint", "march"], heard.Take(2));
    }

    [Fact]
    public void M_mutes_the_game_for_this_and_the_next_launch_and_unmuting_ticks()
    {
        Boot();
        host.Key(GameKeys.Mute);
        host.Frame();
        Assert.True(EngineAudio.Muted);
        host.Dispose();

        Boot();
        Assert.True(EngineAudio.Muted);
        G.main!.GameWin();
        // The recorder is never cleared, so this covers the first launch, the muting key press and
        // the win call.
        Assert.Empty(recorder.Plays);

        host.Key(GameKeys.Mute);
        host.Frame();
        Assert.False(EngineAudio.Muted);
        Assert.Equal(["click"], recorder.Names);
    }
}
