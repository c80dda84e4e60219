using Kyto.Platform.Capture;
using Kyto.Platform.Hosting;
using Kyto.Platform.Loop;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;

namespace Kyto.Capture;

/// <summary>
/// Records the rendered frames inside the crop frame: after each drawn frame the frame loop
/// copies the framed pixels into <see cref="frameQueue"/>, and an encoder thread of its own writes
/// them to raw frame files, so disk writes never hold up a frame.
/// </summary>
public sealed class CamVideo
{
    public const string FolderName = "RECORDING_Kyto";
    public const int RecordingFrameRate = 14;
    /// <summary>Frames taller than this are scaled down to it before they are read.</summary>
    public const int MaxHeight = 600;
    /// <summary>Frames waiting to be written; when this many wait, a rendered frame is skipped.</summary>
    public const int QueueLimit = 10;

    readonly object gate = new();
    volatile bool isDone;
    volatile bool processing;
    volatile bool terminate;
    volatile string? writeError;
    int saving;
    Thread? encoderThread;
    FrameHook? hook;
    bool ended;
    PixelRect screenRect;

    /// <summary>Set by the stop button.</summary>
    public bool done { get => isDone; set => isDone = value; }
    /// <summary>Raw frames waiting to be written, oldest first; every use holds the lock.</summary>
    public readonly Queue<byte[]> frameQueue = new();
    /// <summary>The recording folder: the data folder + "/RECORDING_Kyto".</summary>
    public string persistentDataPath = "";
    public int maxFrames = 60;
    /// <summary>Frames taken so far.</summary>
    public int frameNumber;
    /// <summary>Frames written to files so far; also the number of the next file.</summary>
    public int savingFrameNumber => Volatile.Read(ref saving);
    /// <summary>The screen area read, in the (scaled) frame's pixels.</summary>
    public PixelRect r;
    public Action<int>? cb;
    public Image? fill;
    public int w, h;
    /// <summary>The whole screen's size after scaling.</summary>
    public int fw, fh;
    public bool threadIsProcessing => processing;
    public bool terminateThreadWhenDone => terminate;
    /// <summary>Why a frame file could not be written, when one could not.</summary>
    public string? WriteError => writeError;
    public bool Enabled => hook?.Attached == true;

    /// <summary>Path of frame file <paramref name="k"/> in <paramref name="folder"/>.</summary>
    public static string FramePath(string folder, int k) => folder + "/frame" + k + ".raw";

    public static string FolderIn(string dataDir) => Path.Combine(dataDir, FolderName);

    /// <summary>The frame's pixel size (frames taller than <see cref="MaxHeight"/> scaled down to it), the area read in the scaled screen, and the scaled screen's size.</summary>
    public readonly record struct Geometry(int W, int H, PixelRect R, int FullWidth, int FullHeight);

    public static Geometry Fit(RectF rect, RectF full)
    {
        var whole = ScreenRects.Whole(rect);
        var wholeFull = ScreenRects.Whole(full);
        int w = whole.Width, h = whole.Height, fw = wholeFull.Width, fh = wholeFull.Height;
        var r = whole;
        if (h <= MaxHeight) return new Geometry(w, h, r, fw, fh);
        float e = MaxHeight / (float)h;
        w = (int)(e * rect.Width);
        return new Geometry(w, MaxHeight, new PixelRect((int)(e * rect.X), (int)(e * rect.Y), w, MaxHeight), (int)(e * fw), (int)(e * fh));
    }

    /// <summary>Prepares the frame geometry and the folder, then starts taking frames and the encoder thread.</summary>
    public void init(Engine engine, View view, View fullview, Action<int> callback, Image? fi)
    {
        FrameLoop.Current.Time.TargetFrameRate = RecordingFrameRate;
        persistentDataPath = FolderIn(DataPaths.DataDir);
        // Files of an earlier recording that never finished (the app quit) must not join this one.
        if (Directory.Exists(persistentDataPath)) Directory.Delete(persistentDataPath, true);
        Directory.CreateDirectory(persistentDataPath);
        cb = callback;
        fill = fi;
        lock (gate) frameQueue.Clear();

        var rect = ScreenRects.RectToScreenSpace(view);
        screenRect = ScreenRects.Whole(rect);
        var fit = Fit(rect, ScreenRects.RectToScreenSpace(fullview));
        (w, h, r, fw, fh) = (fit.W, fit.H, fit.R, fit.FullWidth, fit.FullHeight);

        processing = true;
        terminate = false;
        encoderThread = new Thread(EncodeAndSave) { IsBackground = true, Name = "recording writer" };
        encoderThread.Start();
        hook = FrameHook.Attach(engine, OnRenderedFrame);
    }

    /// <summary>After each drawn frame (frame loop): take the framed pixels, or end the recording.</summary>
    public void OnRenderedFrame(RenderedFrame frame)
    {
        if (ended) return;
        if (done || frameNumber > maxFrames || writeError != null)
        {
            ended = true;
            terminate = true;
            Disable();
            fill = null;
            cb?.Invoke(savingFrameNumber);
            return;
        }
        int waiting;
        lock (gate) waiting = frameQueue.Count;
        if (waiting < QueueLimit && w > 0 && h > 0)
        {
            var pixels = frame.Read(screenRect, w, h);
            if (pixels != null)
            {
                lock (gate)
                {
                    frameQueue.Enqueue(pixels.Pixels);
                    Monitor.Pulse(gate);
                }
                frameNumber++;
            }
        }
        if (fill != null && fill.View != null && !fill.View.IsDestroyed)
            fill.FillAmount = frameNumber / (float)maxFrames;
    }

    /// <summary>Stops taking frames; waits for the encoder thread to finish its file.</summary>
    public void Disable()
    {
        hook?.Dispose();
        hook = null;
        if (processing || encoderThread is { IsAlive: true })
        {
            lock (gate)
            {
                terminate = true;
                Monitor.PulseAll(gate);
            }
            encoderThread?.Join();
        }
    }

    /// <summary>The encoder thread: writes queued frames in order until asked to stop.</summary>
    public void EncodeAndSave()
    {
        try
        {
            while (processing)
            {
                byte[]? next = null;
                lock (gate)
                {
                    // Sleep while there is nothing to write rather than spin.
                    while (frameQueue.Count == 0 && !terminate) Monitor.Wait(gate);
                    if (frameQueue.Count > 0) next = frameQueue.Dequeue();
                }
                if (next != null)
                {
                    try
                    {
                        File.WriteAllBytes(FramePath(persistentDataPath, savingFrameNumber), next);
                        Interlocked.Increment(ref saving);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        writeError = e.Message;
                        Log.Error($"recording frame {savingFrameNumber} not written: {e.Message}");
                        break;
                    }
                }
                if (terminate) break;
            }
        }
        finally
        {
            processing = false;
            terminate = false;
        }
    }

    /// <summary>Writes the frames still queued (after the encoder thread ended); returns the frame count on disk.</summary>
    public int DrainQueue()
    {
        int n = savingFrameNumber;
        while (true)
        {
            byte[] next;
            lock (gate)
            {
                if (frameQueue.Count == 0) break;
                next = frameQueue.Dequeue();
            }
            try
            {
                File.WriteAllBytes(FramePath(persistentDataPath, n), next);
                n++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                writeError ??= e.Message;
                Log.Error($"recording frame {n} not written: {e.Message}");
                lock (gate) frameQueue.Clear();
                break;
            }
        }
        Interlocked.Exchange(ref saving, n);
        return n;
    }

    public int QueuedFrames
    {
        get { lock (gate) return frameQueue.Count; }
    }
}
