/*
 * Runs the battle stage from the first stroke to the last camp and checks badges, praise, the help
 * bubble and the retry button along the way. The constructor starts a full GameHost, and each test
 * drives it with scripted strokes or presses. Results are read from the badges, through Labels,
 * and from the exact messages in the log, through Logged.
 */
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.UI;

namespace TinyMarch.Game.Tests.UI;

/// <summary>The interface over whole plays of the battle stage, through the scripted pointer and the real camera.</summary>
public sealed class InterfaceInPlayTests : IDisposable
{
    private readonly GameHost host;

    public InterfaceInPlayTests()
    {
        // With RethrowExceptions set, an error inside the game's own code fails the test instead
        // of passing unseen.
        host = GameHost.Start(new GameHostOptions { Stages = [TestStages.Battle()], RethrowExceptions = true });
        host.StepFrames(10);
    }

    public void Dispose() => host.Dispose();

    private static UIManager Ui => UIFixture.Ui;

    /// <summary>
    /// Maps each camp's name to its badge. Inactive items are included, and badges whose camp is
    /// gone are dropped. Names must be unique, since ToDictionary throws on a second equal key.
    /// </summary>
    private static Dictionary<string, CampNumItem> Labels() =>
        Ui.campNumUI!.GetComponentsInChildren<CampNumItem>(includeInactive: true)
            .Where(l => l.IsAlive() && l.camp.IsAlive())
            .ToDictionary(l => l.camp!.Name, l => l);

    private static bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    [Fact]
    public void Every_camp_wears_its_strength_in_its_colour_and_the_cage_calls_for_help()
    {
        var labels = Labels();
        // The ordinal sort gives the list a fixed order, whatever order the badges were created
        // in.
        Assert.Equal(
            ["Friend:2:blue", "Goal:4:red", "Home:5:blue", "Strong:9:red", "Weak:3:red"],
            labels.Values.Select(l => $"{l.camp!.Name}:{l.label!.Value}:{(l.img!.Color == l.red ? "red" : "blue")}").Order(StringComparer.Ordinal));
        Assert.All(labels.Values, l => Assert.True(l.img!.GameObject.ActiveSelf));

        var bubble = Ui.helpMeUI!.GetComponentInChildren<CanvasGroup>()!;
        host.Step(0.5f);
        Assert.Equal(1f, bubble.Alpha);
    }

    [Fact]
    public void A_march_takes_the_army_badge_away_blanks_the_target_then_praises_and_shows_where_the_army_settles()
    {
        host.Stroke(TestStages.ToWeak);
        host.Frame();
        var labels = Labels();
        // The army has left Home, so that badge is gone altogether, while the target keeps its
        // badge with an empty label and a hidden image.
        Assert.False(labels.ContainsKey("Home"));
        Assert.Equal("", labels["Weak"].label!.Value);
        Assert.False(labels["Weak"].img!.GameObject.ActiveSelf);

        Assert.True(host.StepUntil(() => Ui.goodWordUI!.GetComponentInChildren<GoodWordItem>() is not null, 20));
        Assert.Equal("Joins!", Ui.goodWordUI!.GetComponentInChildren<GoodWordItem>()!.label!.Value);

        // The army marches on from the taken camp at once, so its badge goes; the friend's camp is the last one reachable.
        Assert.True(host.StepUntil(() => Logged("camp taken Friend strength 10"), 20));
        // The strength adds up over the march: 5 from Home, 3 from Weak and 2 from Friend make 10.
        // The wait also requires the march to be over, because the badge belongs to a settled
        // army.
        Assert.True(host.StepUntil(() => !G.stage!.isMigrating && Labels().TryGetValue("Friend", out var l) && l.label!.Value == "10", 10));
        Assert.False(Labels().ContainsKey("Weak"));
        var friend = Labels()["Friend"];
        Assert.Equal(friend.blue, friend.img!.Color);
        Assert.True(friend.img.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_retry_button_stops_a_real_march_and_the_fresh_stage_gets_fresh_badges()
    {
        host.Stroke(TestStages.ToWeak);
        host.Step(0.4f);
        Assert.True(G.stage!.isMigrating);

        var button = Ui.topUI!.retryBtn!.TargetGraphic!;
        // The button's rectangle is in canvas units, but the host takes window pixels, so its
        // centre is converted first.
        var r = button.GetCanvasRect();
        var screen = button.Canvas!.CanvasToScreen(new(r.X + r.Width / 2, r.Y + r.Height / 2));
        host.Press(screen);
        host.Frame();
        host.Release(screen);
        host.StepFrames(3);

        Assert.False(G.stage!.isMigrating);
        // One load comes from the start and one from the retry; a third would mean that a single
        // press acted twice.
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "stage loaded 0 Battle"));
        Assert.Equal(5, Labels().Count);
        Assert.Equal("5", Labels()["Home"].label!.Value);
        // Gives the abandoned march time to arrive if it were still running. It would then log
        // Weak taken at strength 8, which is 5 + 3.
        host.Step(3f);
        Assert.False(Logged("camp taken Weak strength 8"));
    }
}
