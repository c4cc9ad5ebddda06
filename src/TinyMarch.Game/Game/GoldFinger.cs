using System.Numerics;
using System.Text.Json;
using TinyMarch.Game.Util;
using EngineInput = TinyMarch.Engine.Platform.Input;

namespace TinyMarch.Game.Game;

/// <summary>
/// Watches the pointer for the hidden access gesture: seven presses, releases and clicks, each inside its
/// rectangle of the screen, read from settings/goldfinger.json. Raises <see cref="onGoldFingerOn"/> each time
/// the whole sequence is performed. Without a valid settings file it stays inert.
/// </summary>
public sealed class GoldFinger : Behaviour
{
    /// <summary>The number of steps of the access gesture.</summary>
    internal const int StepCount = 7;

    /// <summary>The settings file's name under content/settings.</summary>
    internal const string SettingsFileName = "goldfinger.json";

    /// <summary>Index of the next expected step.</summary>
    public int phase;

    /// <summary>Within a click step: 1 once its press has been accepted.</summary>
    public int clickPhase;

    /// <summary>The access sequence in screen pixels, built at creation; empty while the settings are unusable.</summary>
    public Command[] commands = [];

    /// <summary>Raised each time the sequence completes.</summary>
    public event Action? onGoldFingerOn;

    /// <summary>The settings file of the access sequence; null reads the shipped content/settings/goldfinger.json.</summary>
    public string? SettingsFile { get; set; }

    public void Reset()
    {
        phase = 0;
        clickPhase = 0;
    }

    protected override void Awake()
    {
        var path = SettingsFile ?? GameSettings.SettingsPath(SettingsFileName);
        commands = LoadCommands(path, Screen.Width, Screen.Height) ?? [];
        Reset();
    }

    protected override void Update()
    {
        if (commands.Length == 0)
            return;
        if (phase < 0 || phase >= commands.Length || clickPhase is not (0 or 1))
            Reset();

        var pointer = EngineInput.PointerPosition;
        var p = new Vector2(pointer.X, pointer.Y);
        var pressed = EngineInput.GetPointerDown();
        var released = EngineInput.GetPointerUp();
        var c = commands[phase];

        if ((c.op == CommandOp.down && pressed) || (c.op == CommandOp.up && released))
        {
            if (c.r.Contains(p))
                phase++;
            else
                Reset();
        }
        else if (c.op == CommandOp.click)
        {
            if (clickPhase == 0 && pressed)
            {
                if (c.r.Contains(p))
                    clickPhase = 1;
                else
                    Reset();
            }
            else if (clickPhase == 1 && released)
            {
                if (c.r.Contains(p))
                {
                    clickPhase = 0;
                    phase++;
                }
                else
                {
                    Reset();
                }
            }
        }

        if (phase >= commands.Length)
        {
            // Start over before the subscribers run, so one that fails cannot leave the detector past its last step.
            phase = 0;
            onGoldFingerOn?.Invoke();
        }
    }

    /// <summary>
    /// Reads the access sequence from <paramref name="path"/> and turns its screen fractions into pixels of a
    /// <paramref name="screenWidth"/> × <paramref name="screenHeight"/> screen. Logs one error and answers null
    /// when the file is missing or malformed.
    /// </summary>
    internal static Command[]? LoadCommands(string path, int screenWidth, int screenHeight)
    {
        if (!GameSettings.TryReadObject(path, out var root))
            return null;
        var error = Parse(root, screenWidth, screenHeight, out var result);
        if (error is null)
            return result;
        Log.Error($"settings file '{path}': {error}; the access gesture is off");
        return null;
    }

    private static string? Parse(JsonElement root, int width, int height, out Command[] result)
    {
        result = [];
        if (!root.TryGetProperty("steps", out var steps) || steps.ValueKind != JsonValueKind.Array)
            return $"\"steps\" must be an array of {StepCount} steps";
        var count = steps.GetArrayLength();
        if (count != StepCount)
            return $"\"steps\" holds {count} steps; the access gesture has {StepCount}";

        var commands = new Command[StepCount];
        var i = 0;
        foreach (var step in steps.EnumerateArray())
        {
            var where = $"step {i + 1}";
            if (step.ValueKind != JsonValueKind.Object)
                return $"{where} must be an object, not {GameSettings.Describe(step.ValueKind)}";
            if (!step.TryGetProperty("op", out var opValue) || opValue.ValueKind != JsonValueKind.String
                || !TryParseOp(opValue.GetString(), out var op))
                return $"{where}: \"op\" must be \"down\", \"up\" or \"click\"";

            string? fieldError = null;
            var left = Fraction(step, "left", false, ref fieldError);
            var bottom = Fraction(step, "bottom", false, ref fieldError);
            var w = Fraction(step, "width", true, ref fieldError);
            var h = Fraction(step, "height", true, ref fieldError);
            if (fieldError is not null)
                return $"{where}: {fieldError}";
            // A little slack so that fractions such as 0.7 + 0.3 still end on the screen's edge.
            if (left + w > 1.000001 || bottom + h > 1.000001)
                return $"{where}: the rectangle runs off the screen (left + width and bottom + height must not exceed 1)";

            commands[i++] = new Command(op, new Rect(
                (float)(left * width), (float)(bottom * height), (float)(w * width), (float)(h * height)));
        }
        result = commands;
        return null;
    }

    private static bool TryParseOp(string? text, out CommandOp op)
    {
        switch (text)
        {
            case "down":
                op = CommandOp.down;
                return true;
            case "up":
                op = CommandOp.up;
                return true;
            case "click":
                op = CommandOp.click;
                return true;
            default:
                op = default;
                return false;
        }
    }

    /// <summary>A fraction of the screen: 0 to 1, and above 0 for a size. The first fault found is kept in <paramref name="error"/>.</summary>
    private static double Fraction(JsonElement step, string name, bool size, ref string? error)
    {
        if (error is not null)
            return 0;
        if (!step.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)
            || !double.IsFinite(d))
        {
            error = $"\"{name}\" must be a number";
            return 0;
        }
        if (size ? d <= 0 || d > 1 : d < 0 || d >= 1)
        {
            error = size
                ? $"\"{name}\" must be above 0 and at most 1 (a fraction of the screen)"
                : $"\"{name}\" must be at least 0 and below 1 (a fraction of the screen)";
            return 0;
        }
        return d;
    }
}
