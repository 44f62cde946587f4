using System.Diagnostics;
using System.Runtime.InteropServices;
using Burrow.Demo;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Platform;

namespace Burrow;

/// <summary>The program: command line, data folders, then the game in a window or headless.</summary>
public static class Program
{
    const float FixedFrameSeconds = 1f / 60f;

    static volatile bool stopRequested;
    static PosixSignalRegistration? sigterm;

    public static int Main(string[] args)
    {
        Options o;
        try { o = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        switch (o.Command)
        {
            case Command.Help:
                Console.WriteLine(CommandLine.Usage);
                return 0;
            case Command.Version:
                Console.WriteLine("Burrow " + BuildSettings.Stamped.VersionWithBuildNumber);
                return 0;
            case Command.Gallery:
                return Burrow.Game.Gallery.RunPictures(o.ScreenshotPath!);
            case Command.GalleryAudio:
                return Burrow.Game.Gallery.RunAudio(o.AudioDir!);
            case Command.VerifyLevels:
                return o.Second ? Levels.LevelCommands.VerifySecond(o.LevelIds, o.DataDir, o.ContentDir)
                    : Levels.LevelCommands.Verify(o.LevelIds, o.DataDir);
            case Command.Record:
                return Levels.LevelCommands.Record(o.LevelIds[0], o.StrokesFile!, o.ContentDir);
        }

        InputScript? script = null;
        if (o.InputFile != null)
        {
            try { script = InputScript.Load(o.InputFile); }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        // raylib crashes when it opens a window with no display: say so and stop first.
        if (!o.Headless && !DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }

        AppPaths paths;
        try { paths = o.DataDir != null ? AppPaths.ForDirectory(o.DataDir) : AppPaths.FromEnvironment(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"cannot find the data folders: {e.Message}");
            return 2;
        }
        try { paths.Create(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot create the data folders ({e.Message})");
            return 2;
        }
        if (!DataFolderLock.TryTake(paths.DataDir, out string? lockProblem))
        {
            Console.Error.WriteLine(lockProblem);
            return 3;
        }
        AppPaths.Current = paths;
        Log.OpenFile(paths.LogFile);
        Preferences.Current = new Preferences(paths.PreferencesFile);
        Application.IsDevelopmentBuild = o.Dev;
        Burrow.Game.DailyCalendar.todayOverride = o.Today;
        Application.Version = BuildSettings.Stamped.Version;
        OptimizeFPS.forcedQuality = o.Quality;
        HookShutdown();

        try
        {
            Startup.BeginContent();
            return o.Headless ? RunHeadless(o, script) : RunWindowed(o, script);
        }
        finally
        {
            Preferences.Current.Flush();
            Log.CloseFile();
        }
    }

    /// <summary>Ctrl+C and SIGTERM end the loop cleanly; preferences are flushed whatever happens.</summary>
    static void HookShutdown()
    {
        Console.CancelKeyPress += (_, e) =>
        {
            if (stopRequested) return; // a second Ctrl+C ends the process at once
            e.Cancel = true;
            stopRequested = true;
        };
        sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stopRequested = true;
        });
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Preferences.Current.Flush();
    }

    /// <summary>The quality in force at the end and what the frame-rate governor did.</summary>
    static string GovernorLine()
    {
        var g = OptimizeFPS.instance;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"governor quality={Application.QualityLevel} forced={(OptimizeFPS.forcedQuality != null ? "yes" : "no")} switches={g?.switches ?? 0} downgrades={g?.changeNum ?? 0} fps={g?.fps ?? 0:0.0}");
    }

    /// <summary>
    /// Where the player is at the end: the level in play, the last daily level entered and the stage
    /// position kept for Play (the stored key), so a scripted run can tell daily play from stage play.
    /// </summary>
    static string PlayerLine()
    {
        var p = GameManager.instance?.playerData;
        int stage = Preferences.Current.GetInt("level_id", GameGlobals.first_level_id);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"player level_id={p?.level_id ?? 0} recent_daily_level_id={p?.recent_daily_level_id ?? 0} stage_level_id={stage}");
    }

    static bool KeepRunning(Options o, long frame) =>
        !stopRequested && !Application.QuitRequested && (o.Frames == null || frame < o.Frames);

    static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// The picture library can report a screenshot saved when the disk took none of it: the file
    /// must exist, be more than a header and begin as a PNG does.
    /// </summary>
    static bool ScreenshotWritten(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > 64)
            {
                Span<byte> head = stackalloc byte[8];
                using var fs = File.OpenRead(path);
                if (fs.ReadAtLeast(head, 8, throwOnEndOfStream: false) == 8 && head.SequenceEqual(PngSignature)) return true;
            }
            Log.Error($"screenshot {Path.GetFullPath(path)} was not written: the file is {(info.Exists ? info.Length + " bytes and no PNG" : "missing")}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot {path} could not be read back: {e.Message}");
        }
        return false;
    }

    // ---- the composition root: the one place that picks the game ----

    /// <summary>The game to run: the game itself, or with --demo the platform's demonstration scene.</summary>
    static IGameEntry CreateGame(Options o) => o.Demo ? new DemoEntry() : new GameEntry { Edit = o.Command == Command.Edit };

    static Scene StartScene(IGameEntry game, Options o, FontStack? fonts)
    {
        // Text is measured with the fonts' own metrics with and without a window alike.
        UISystem.TextMeasurer = ShippedFonts.MeasurerFor(fonts);
        // Every picture and sound is made in code, all before play starts (begun while the window opened).
        Startup.WaitContent();
        var scene = new Scene();
        game.Start(scene, new GameStartOptions(o.LevelId, o.Headless, o.InputFile != null, o.Launcher));
        Startup.SceneBuilt();
        return scene;
    }

    // ---- loops ----

    static int RunHeadless(Options o, InputScript? script)
    {
        Screen.DpiScale = 1f;
        Screen.SetSize(o.Width, o.Height);
        var game = CreateGame(o);
        var scene = StartScene(game, o, ShippedFonts.CreateStack());
        var update = new FrameStats("frame.update");
        long frame = 0;
        while (KeepRunning(o, frame))
        {
            script?.QueueFrame(frame, scene.Input);
            long t0 = Stopwatch.GetTimestamp();
            scene.Frame(FixedFrameSeconds);
            update.Add(Stopwatch.GetTimestamp() - t0);
            Startup.FirstFrameDone(Stopwatch.GetTimestamp() - t0, 0);
            frame++;
        }
        Log.Info($"headless run ended after {frame} frames");
        if (o.Stats) Console.WriteLine(update.Line() + "\n" + Startup.Line() + "\n" + PlayerLine());
        return 0;
    }

    static int RunWindowed(Options o, InputScript? script)
    {
        DesktopWindow window;
        var fonts = ShippedFonts.CreateStack();
        try { window = DesktopWindow.Open(new WindowOptions(o.Width, o.Height), fonts); }
        catch (WindowException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        Startup.WindowOpened();
        int exit = 0;
        var audio = RaylibAudioBackend.TryCreate();
        if (audio != null) AudioSystem.Backend = audio;
        using (window)
        {
            var game = CreateGame(o);
            var scene = StartScene(game, o, fonts);
            var update = new FrameStats("frame.update");
            var render = new FrameStats("frame.render");
            var overlay = new List<UIDrawCommand>(256);
            var ui = UISystem.For(scene);
            List<UIDrawCommand> Overlay()
            {
                overlay.Clear();
                ui.BuildDrawList(overlay);
                return overlay;
            }
            bool shotTaken = false;
            long frame = 0, renderAllocated = 0, boardAllocated = 0;
            var collector = new BackgroundCollectionWatch();
            window.MeasureFrameSeconds();
            while (KeepRunning(o, frame) && !window.CloseRequested)
            {
                float dt = window.MeasureFrameSeconds();
                Application.MeasuredFrameSeconds = dt;
                window.PollInput(scene, pointer: script == null);
                script?.QueueFrame(frame, scene.Input);
                long t0 = Stopwatch.GetTimestamp();
                scene.Frame(o.FixedFrameTime ? FixedFrameSeconds : dt);
                long t1 = Stopwatch.GetTimestamp();
                update.Add(t1 - t0);

                bool last = o.Frames != null && frame + 1 == o.Frames;
                string? shot = last ? o.ScreenshotPath : null;
                collector.BeginFrame();
                long before = GC.GetAllocatedBytesForCurrentThread();
                if (!window.Render(scene, Overlay(), shot) || (shot != null && !ScreenshotWritten(shot))) exit = 1;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (frame >= 60 && shot == null && !collector.SetAside(allocated))
                {
                    renderAllocated += allocated;
                    boardAllocated += window.LastBoardAllocatedBytes;
                }
                shotTaken |= shot != null;
                render.Add(window.LastRenderTicks);
                Startup.FirstFrameDone(t1 - t0, window.LastRenderTicks);
                frame++;
                if (!last) window.Pace();
            }
            // Closed early (window closed, Ctrl+C): the screenshot shows the frame it ended on.
            if (o.ScreenshotPath != null && !shotTaken && (!window.Render(scene, Overlay(), o.ScreenshotPath) || !ScreenshotWritten(o.ScreenshotPath))) exit = 1;
            Log.Info($"window run ended after {frame} frames");
            // A game started later in this process (tests, tools) measures its own frames.
            Application.MeasuredFrameSeconds = 0f;
            if (o.Stats)
            {
                Console.WriteLine(update.Line());
                Console.WriteLine(render.Line());
                Console.WriteLine(GovernorLine());
                Console.WriteLine(Startup.Line());
                Console.WriteLine(PlayerLine());
                // Managed memory the drawing allocates per frame once warmed up (should stay at 0), and
                // in all from the 3D pass alone (0: only the interface's text changes may allocate).
                // Frames a background collection ran through are counted apart (see BackgroundCollectionWatch).
                long counted = frame - 60 - collector.FramesSetAside;
                if (frame > 60) Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"frame.render_alloc mean_bytes={(counted > 0 ? (double)renderAllocated / counted : 0):0.0} frames={counted} board_bytes={boardAllocated} gc_frames={collector.FramesSetAside} gc_frame_bytes={collector.BytesSetAside}"));
            }
            AudioSystem.Reset();
            audio?.Dispose();
        }
        return exit;
    }
}
