/*
 * Allows one open-file dialog at a time and carries its result from SDL's native callback back to
 * managed code. Show parks the caller's delegate in waiting, Answer pairs it with a path and
 * queues it, and Deliver empties the queue and invokes it. The lock guards both fields because SDL
 * may call back on another thread.
 */
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Kyto.Platform.Services;

/// <summary>The system's open-file dialog through SDL; the answer is handed to the frame loop's thread.</summary>
internal static unsafe class SystemPicker
{
    private static readonly object gate = new();
    private static readonly Queue<(Action<string?> Done, string? Path)> answers = new();
    private static Action<string?>? waiting;

    public static void Show(FileFilter kind, Action<string?> done)
    {
        lock (gate)
        {
            // A request made while another is pending is dropped: its done is not called, not even
            // with null.
            if (waiting != null) { Log.Warn("a file dialog is already open"); return; }
            waiting = done;
        }
        var name = Marshal.StringToCoTaskMemUTF8(kind.Name);
        var pattern = Marshal.StringToCoTaskMemUTF8(kind.Pattern);
        var filter = new SDL_DialogFileFilter { name = (byte*)name, pattern = (byte*)pattern };
        try
        {
            SDL_ShowOpenFileDialog(&Callback, IntPtr.Zero, null, &filter, 1, (byte*)null, false);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("no file dialog: " + e.Message);
            // No callback will come, so a null answer is queued here; otherwise waiting would stay
            // set and block later requests.
            Answer(null);
        }
        // SDL copies the filter list before returning.
        Marshal.FreeCoTaskMem(name);
        Marshal.FreeCoTaskMem(pattern);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Callback(IntPtr userdata, byte** files, int filter)
    {
        string? path = null;
        // A null list means an error, a null first entry a cancelled dialog; both reach the caller
        // as null.
        if (files == null) Log.Warn("file dialog failed: " + SDL_GetError());
        else if (files[0] != null) path = Marshal.PtrToStringUTF8((IntPtr)files[0]);
        Answer(path);
    }

    private static void Answer(string? path)
    {
        lock (gate)
        {
            if (waiting == null) return;
            answers.Enqueue((waiting, path));
            waiting = null;
        }
    }

    /// <summary>Delivers dialog answers on the frame loop's thread; the window host calls it each frame.</summary>
    public static void Deliver()
    {
        while (true)
        {
            (Action<string?> Done, string? Path) a;
            lock (gate)
            {
                if (answers.Count == 0) return;
                a = answers.Dequeue();
            }
            // Runs outside the lock, so a slow done cannot hold up Answer on another thread.
            a.Done(a.Path);
        }
    }
}
