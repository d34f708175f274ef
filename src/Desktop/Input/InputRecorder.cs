using System.Globalization;
using Cubeburst.Engine.Core;

namespace Cubeburst.Desktop.Input;

/// <summary>
/// Writes the pointer events of a run in the <see cref="InputScript"/> format, each under the frame that sampled it,
/// with the frame time and the view's size whenever they change, so that --input replays the run exactly.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    readonly PointerInput input;
    readonly TextWriter writer;
    readonly List<PointerEvent> pending = new();
    readonly List<PadEvent> padPending = new();
    PadInput? pad;
    readonly char[] buffer = new char[96];
    float lastDt = float.NaN;
    int lastWidth, lastHeight;

    /// <param name="replayWith">The options the replay needs as well, written into a comment (the seed, the scene).</param>
    public InputRecorder(PointerInput input, TextWriter writer, string? replayWith = null)
    {
        this.input = input;
        this.writer = writer;
        writer.WriteLine("# cubeburst input: FRAME down|move|up X Y; 'FRAME dt S' and 'FRAME screen W H' hold from that frame on; 'FRAME key NAME'; 'FRAME pad axis 0|1 V' and 'FRAME pad down|up BUTTON'; 'FRAME end' stops");
        if (replayWith != null) writer.WriteLine("# replay with --input FILE " + replayWith);
        input.Pushed += OnPushed;
    }

    /// <summary>A recorder writing to <paramref name="file"/> (its folder is made when missing).</summary>
    public static InputRecorder Open(string file, PointerInput input, string? replayWith = null) => new(input, OpenFile(file), replayWith);

    /// <summary>
    /// The file a recording goes to, made (with its folder) and emptied; throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> with a one-line reason when it cannot be.
    /// </summary>
    public static TextWriter OpenFile(string file)
    {
        if (Directory.Exists(file)) throw new IOException("it is a folder; give the name of a file to write");
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new StreamWriter(file, append: false) { AutoFlush = false, NewLine = "\n" };
    }

    /// <summary>Why the recording stopped being written (a full disk, say); null while it is whole. <see cref="End"/> throws then.</summary>
    public string? Failure { get; private set; }

    void Fail(IOException e) => Failure ??= e.Message;

    void OnPushed(PointerEvent e)
    {
        if (Ignoring) return;
        lock (pending) pending.Add(e);
    }

    /// <summary>While true, pointer events are not written: the pad's cursor makes them again from the pad's own lines.</summary>
    public bool Ignoring { get; set; }

    /// <summary>Writes the changes of <paramref name="input"/> as pad lines too.</summary>
    public void Listen(PadInput input)
    {
        pad = input;
        input.Changed += OnPad;
    }

    void OnPad(PadEvent e)
    {
        lock (pending) padPending.Add(e);
    }

    /// <summary>Call just before <paramref name="frame"/> runs: the events queued since the last frame are the ones it samples.</summary>
    public void BeforeStep(long frame, float dt, Screen screen)
    {
        if (Failure != null) return;
        try { Write(frame, dt, screen); }
        catch (IOException e) { Fail(e); }
    }

    void Write(long frame, float dt, Screen screen)
    {
        if (screen.Width != lastWidth || screen.Height != lastHeight)
        {
            lastWidth = screen.Width;
            lastHeight = screen.Height;
            Line(frame, "screen", screen.Width, screen.Height);
        }
        // Compared bit for bit: the replay must get exactly this float.
        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(lastDt))
        {
            lastDt = dt;
            Line(frame, "dt", dt);
        }
        lock (pending)
        {
            for (int i = 0; i < pending.Count; i++)
            {
                var e = pending[i];
                Line(frame, e.Kind switch { PointerEventKind.Down => "down", PointerEventKind.Up => "up", _ => "move" }, e.X, e.Y);
            }
            pending.Clear();
            for (int i = 0; i < padPending.Count; i++)
            {
                var e = padPending[i];
                if (e.IsAxis) PadAxisLine(frame, e.Axis, e.Value);
                else PadButtonLine(frame, e.Down ? "down " : "up ", e.Button);
            }
            padPending.Clear();
        }
        // Now and then, so that a crash that takes the process down keeps most of the record.
        if (frame % 60 == 59) writer.Flush();
    }

    void Line(long frame, string what, float a, float b = float.NaN)
    {
        int n = Start(frame, what);
        n += Float(a, n);
        if (!float.IsNaN(b)) { buffer[n++] = ' '; n += Float(b, n); }
        writer.Write(buffer.AsSpan(0, n));
        writer.Write('\n');
    }

    void PadAxisLine(long frame, int axis, float v)
    {
        int n = Start(frame, "pad");
        "axis ".CopyTo(buffer.AsSpan(n));
        n += 5;
        buffer[n++] = (char)('0' + axis);
        buffer[n++] = ' ';
        n += Float(v, n);
        writer.Write(buffer.AsSpan(0, n));
        writer.Write('\n');
    }

    static readonly string[] ButtonNames = Enum.GetNames<PadButton>();

    void PadButtonLine(long frame, string how, PadButton b)
    {
        int n = Start(frame, "pad");
        how.CopyTo(buffer.AsSpan(n));
        n += how.Length;
        var name = ButtonNames[(int)b];
        name.CopyTo(buffer.AsSpan(n));
        n += name.Length;
        writer.Write(buffer.AsSpan(0, n));
        writer.Write('\n');
    }

    void Line(long frame, string what, int a, int b)
    {
        int n = Start(frame, what);
        a.TryFormat(buffer.AsSpan(n), out int w, default, CultureInfo.InvariantCulture);
        n += w;
        buffer[n++] = ' ';
        b.TryFormat(buffer.AsSpan(n), out w, default, CultureInfo.InvariantCulture);
        n += w;
        writer.Write(buffer.AsSpan(0, n));
        writer.Write('\n');
    }

    int Start(long frame, string what)
    {
        frame.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture);
        buffer[n++] = ' ';
        what.CopyTo(buffer.AsSpan(n));
        n += what.Length;
        buffer[n++] = ' ';
        return n;
    }

    // The shortest text that reads back as the same float.
    int Float(float v, int at)
    {
        v.TryFormat(buffer.AsSpan(at), out int w, "R", CultureInfo.InvariantCulture);
        return w;
    }

    /// <summary>
    /// A host key that took effect before <paramref name="frame"/> ran; a pause on losing focus is written as P, so the
    /// replay holds the same frames.
    /// </summary>
    public void Key(long frame, HostKey key)
    {
        if (Failure != null) return;
        string name = InputScript.KeyName(key);
        int n = Start(frame, "key");
        name.CopyTo(buffer.AsSpan(n));
        try
        {
            writer.Write(buffer.AsSpan(0, n + name.Length));
            writer.Write('\n');
        }
        catch (IOException e) { Fail(e); }
    }

    /// <summary>A setting that changes play, as it stood before <paramref name="frame"/> ran (NAME and VALUE as the settings file writes them).</summary>
    public void Setting(long frame, string name, string value)
    {
        if (Failure != null) return;
        try { writer.Write($"{frame.ToString(CultureInfo.InvariantCulture)} setting {name} {value}\n"); }
        catch (IOException e) { Fail(e); }
    }

    /// <summary>Ends the recording after <paramref name="frames"/> frames: a replay stops there too.</summary>
    public void End(long frames)
    {
        if (Failure != null) throw new IOException(Failure);
        int n = Start(frames, "end") - 1;
        writer.Write(buffer.AsSpan(0, n));
        writer.Write('\n');
        writer.Flush();
    }

    public void Dispose()
    {
        input.Pushed -= OnPushed;
        if (pad != null) pad.Changed -= OnPad;
        writer.Dispose();
    }
}
