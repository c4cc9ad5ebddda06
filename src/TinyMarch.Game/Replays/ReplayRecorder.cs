using System.Globalization;
using System.Numerics;
using System.Text;
using TinyMarch.Game.Game;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Replays;

/// <summary>
/// Writes what another input source does, in the ground form, to a replay file: every press, move while held,
/// release and key. Each line is flushed as it is written, so a crash keeps the play up to that moment. The file is
/// new unless replacing was asked for, is never written through a link, and a failure to write (a full disk) is
/// logged once and ends the recording while play goes on.
/// </summary>
public sealed class ReplayRecorder : IInputSource, IDisposable
{
    private readonly IInputSource inner;
    private readonly string path;
    private StreamWriter? writer;
    private string? failure;
    private bool failureLogged;
    private bool polled;
    private Vector2 lastPos;

    /// <summary>Records into a new file at <paramref name="path"/>; an existing file is replaced only with <paramref name="replace"/>.</summary>
    public ReplayRecorder(IInputSource inner, string path, bool replace = false)
    {
        this.inner = inner;
        this.path = StageRules.Escape(path, 200);
        Stream? stream = null;
        try
        {
            stream = SafeFile.OpenWrite(path, replace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = $"cannot record to '{this.path}': {StageRules.Escape(e.Message, 200)}; the play is not recorded";
        }
        if (stream is not null)
            Open(stream);
    }

    /// <summary>Records into <paramref name="stream"/>, named <paramref name="name"/> in messages.</summary>
    public ReplayRecorder(IInputSource inner, Stream stream, string name)
    {
        this.inner = inner;
        path = StageRules.Escape(name, 200);
        Open(stream);
    }

    /// <summary>The recording stopped because the file could not be written.</summary>
    public bool Failed => failure is not null;

    private void Open(Stream stream)
    {
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        WriteLine("# Tiny March replay: time (s) event x y; ground events in world x, z");
        WriteLine(ReplayScript.AnswersResultsLine);
    }

    public void Poll(InputFrame frame)
    {
        inner.Poll(frame);
        polled = true;
        // A problem found before the game's log was open is logged in the first frame, once.
        if (failure is not null && !failureLogged)
        {
            failureLogged = true;
            Log.Error(failure);
        }
        if (writer is null)
            return;
        var now = Time.UnscaledNowPrecise;
        var pos = frame.PointerPosition;
        if (frame.PointerPressed)
            Write(now, ReplayEventKind.GroundDown, pos);
        else if (frame.PointerHeld && pos != lastPos)
            Write(now, ReplayEventKind.GroundMove, pos);
        if (frame.PointerReleased)
            Write(now, ReplayEventKind.GroundUp, pos);
        lastPos = pos;
        foreach (var k in frame.KeysDown)
            if (Recorded(k) is { } key)
                WriteLine(new ReplayEvent(now, ReplayEventKind.Key, default, key).ToString());
    }

    /// <summary>
    /// The key a recording writes for a key pressed: a key the player gave one of the game's actions is written as that
    /// action's default key, so the file plays back the same with the default keys (a replay runs with them); a default
    /// key whose action has another key now does nothing and is not written; any other key the game knows as it is.
    /// </summary>
    private static Key? Recorded(Key pressed)
    {
        if (KeyBindings.ActionOf(pressed) is { } action)
            return pressed == GameKeys.UndoAlt ? pressed : KeyBindings.Default(action);
        foreach (var a in KeyBindings.Actions)
            if (KeyBindings.Default(a) == pressed)
                return null;
        return GameKeys.TryParse(pressed.Name, out var known) ? known : null;
    }

    private void Write(double now, ReplayEventKind kind, Vector2 screen)
    {
        // Without a stage camera the screen form is kept, so nothing is lost.
        var ground = ReplayScript.ScreenToGround(screen);
        var e = ground is { } g
            ? new ReplayEvent(now, kind, g)
            : new ReplayEvent(now, (ReplayEventKind)(kind - ReplayEventKind.GroundDown), screen);
        WriteLine(e.ToString());
    }

    private void WriteLine(string line)
    {
        if (writer is null)
            return;
        try
        {
            writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or ArgumentException)
        {
            Stop($"recording to '{path}' stopped: {StageRules.Escape(e.Message, 200)}; the play goes on, and the file holds the play up to now");
        }
    }

    private void Stop(string message)
    {
        var w = writer;
        writer = null;
        try
        {
            w?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or ArgumentException)
        {
            // What could not be written is lost already; the message says so.
        }
        Report(message);
    }

    /// <summary>Logs the first failure once: at once while the game runs, in the first frame when found during set-up.</summary>
    private void Report(string message)
    {
        if (failure is not null)
            return;
        failure = message;
        if (!polled)
            return;
        failureLogged = true;
        Log.Error(message);
    }

    public void Dispose()
    {
        var w = writer;
        writer = null;
        try
        {
            w?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or ArgumentException)
        {
            Report($"recording to '{path}' could not be finished: {StageRules.Escape(e.Message, 200)}");
        }
    }
}
