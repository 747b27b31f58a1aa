using Stage.Hosting;
using Stage.Input;

namespace Stage.UI.Widgets;

/// <summary>The kind of a keyboard event.</summary>
public enum KeyEventType { KeyDown = 4, KeyUp = 5 }

/// <summary>Modifier keys held with a key.</summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4, Command = 8, CapsLock = 32 }

/// <summary>A keyboard event: a key in the engine's key numbering, the character it typed (0 for none), and the modifiers.</summary>
public struct KeyEvent
{
    public KeyEventType Type;
    public KeyCode KeyCode;
    public char Character;
    public KeyModifiers Modifiers;

    public KeyEvent(KeyCode key, char character = '\0', KeyModifiers modifiers = KeyModifiers.None)
    {
        Type = KeyEventType.KeyDown; KeyCode = key; Character = character; Modifiers = modifiers;
    }

    /// <summary>A key-down that types a character.</summary>
    public static KeyEvent Typed(char c) => new(c is >= 'a' and <= 'z' or >= '0' and <= '9' or ' ' ? (KeyCode)c : c is >= 'A' and <= 'Z' ? (KeyCode)char.ToLowerInvariant(c) : KeyCode.None, c,
        c is >= 'A' and <= 'Z' ? KeyModifiers.Shift : KeyModifiers.None);

    public override readonly string ToString() => $"{Type} {KeyCode} '{(Character == 0 ? "" : Character.ToString())}' {Modifiers}";
}

/// <summary>The platform's key events of this frame, in order, for the focused text field to take.</summary>
public static class KeyEvents
{
    private sealed class Queue { public readonly Queue<KeyEvent> Events = new(); }

    private static Queue<KeyEvent> Q => (World.Current ?? throw new InvalidOperationException("No world.")).GetService<Queue>().Events;

    /// <summary>Adds an event (the input module does this from the keyboard each frame; tests may too).</summary>
    public static void Push(KeyEvent e) => Q.Enqueue(e);

    /// <summary>Takes the oldest pending event.</summary>
    public static bool TryPop(out KeyEvent e) => Q.TryDequeue(out e);

    /// <summary>Drops the pending events (a new frame's keys replace what nobody took).</summary>
    public static void Clear() => Q.Clear();

    public static int Count => Q.Count;

    /// <summary>Whether a key-down of the key waits untaken (a focused field or the page would have taken it).</summary>
    public static bool Waiting(KeyCode key)
    {
        foreach (var e in Q)
            if (e.KeyCode == key && e.Type == KeyEventType.KeyDown) return true;
        return false;
    }
}

/// <summary>The text clipboard of the current world (the window's when its host set one; else a text of its own).</summary>
public static class Clipboard
{
    // One world's clipboard: its own text until a host hands in the window's.
    private sealed class Source
    {
        public string Local = "";
        public Func<string>? Read;
        public Action<string>? Write;
    }

    private static Source? Find() => Hosting.World.Current?.FindService<Source>();
    private static Source Own() => (Hosting.World.Current ?? throw new InvalidOperationException("No world: the clipboard belongs to one.")).GetService<Source>();

    /// <summary>Reads the clipboard ("" outside any world).</summary>
    public static Func<string> Read
    {
        get => Find() is { } s ? s.Read ?? (() => s.Local) : () => "";
        set => Own().Read = value;
    }

    /// <summary>Writes the clipboard.</summary>
    public static Action<string> Write
    {
        get
        {
            var s = Own();
            return s.Write ?? (text => s.Local = text);
        }
        set => Own().Write = value;
    }

    public static string Text { get => Read(); set => Write(value ?? ""); }
}
