using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Pondrel.Desktop.Art;
using Pondrel.Desktop.Audio;
using Pondrel.Desktop.Rendering;
using Pondrel.Desktop.Text;
using Pondrel.Engine;
using XColor = Microsoft.Xna.Framework.Color;

namespace Pondrel.Desktop.Host;

/// <summary>
/// The desktop window: feeds the mouse and keyboard to the engine, ticks it with the real frame time,
/// draws into a fixed-size picture and scales that, letterboxed, into the window.
/// </summary>
public sealed class GameHost : Microsoft.Xna.Framework.Game
{
    public const int DefaultWindowWidth = 540, DefaultWindowHeight = 960;
    /// <summary>Longer frames (a drag of the window, a debugger pause) are cut to this.</summary>
    public const float MaxFrameSeconds = 0.1f;
    public static readonly XColor BarColour = new(14, 16, 24);
    /// <summary>Art painted in the background is uploaded a few pieces a frame, so no frame stalls on it.</summary>
    private const int ArtUploadsPerFrame = 4;

    private readonly Runtime _runtime;
    private readonly HostOptions _options;
    private readonly TextWriter _stderr;
    private readonly GraphicsDeviceManager _graphics;
    private readonly PointerMapper _pointer = new();
    private readonly int _virtualWidth = Program.VirtualWidth, _virtualHeight = Program.VirtualHeight;

    private RenderTarget2D? _picture;
    private SpriteBatch? _present;
    private ArtLibrary? _art;
    private FontBook? _fonts;
    private readonly Task<FontBook> _fontsLoading;
    private SoundBank? _sound;
    private SceneRenderer? _renderer;
    private int? _lastWheel;
    private int _ticks, _framesDrawn;
    private bool _resizing;
    private string? _lastTickError;
    private SdlEvents? _events;
    private bool _buttonDown;
    private FramePacer? _pacer;
    private WindowPlacement? _placement;
    private Rectangle _windowedBounds;
    private bool _fullScreenKeyDown;
    private long _shownSignature;
    private bool _mustDraw = true;
    private double _sinceDrawn;

    /// <summary>An unchanged picture is still drawn again this often, in case the window lost its contents.</summary>
    public const double IdleRedrawSeconds = 0.5;

    /// <summary>Logs the start-up stages the window goes through, when given.</summary>
    public StartupClock? Clock { get; init; }

    /// <summary>Runs once the window and its content are ready, before the first frame (the program loads its scene here).</summary>
    public Action? BeforeFirstFrame { get; init; }

    /// <summary>0 normally; 1 when a screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    private bool Screenshot => _options.ScreenshotFile is not null;
    private int? FrameLimit => Screenshot ? _options.Frames ?? HostOptions.DefaultScreenshotFrames : _options.Frames;

    public GameHost(Runtime runtime, HostOptions options, TextWriter stderr)
    {
        _runtime = runtime;
        _options = options;
        _stderr = stderr;
        // The font files are read while the window and its device are made.
        _fontsLoading = Task.Run(() => new FontBook(options.FontPath, stderr));
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWindowWidth,
            PreferredBackBufferHeight = DefaultWindowHeight,
            // A screenshot run should not wait for a display refresh it never shows.
            SynchronizeWithVerticalRetrace = !Screenshot,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // The engine keeps its own 0.02 s physics step; the host only reports how much time passed.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        // A screenshot run always uses the default window, so pictures compare across runs.
        if (!Screenshot && WindowPlacement.Load(runtime.App.persistentDataPath) is { } saved)
        {
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _placement = saved.FitTo(display.Width, display.Height);
            _graphics.PreferredBackBufferWidth = _placement.Width;
            _graphics.PreferredBackBufferHeight = _placement.Height;
        }
        Window.Title = "Pondrel";
        Window.AllowUserResizing = true;
    }

    protected override void Initialize()
    {
        Clock?.Mark("window and graphics device");
        base.Initialize();
        _events = SdlEvents.TryStart();
        if (_events is null) _runtime.Log.Warn("window events unavailable: the mouse is polled once a frame");
        // A screenshot run renders as fast as it can; a played game keeps to the display's rate.
        if (!Screenshot) _pacer = new FramePacer(SdlEvents.RefreshRate() ?? FramePacer.DefaultRate);
        Window.TextInput += OnTextInput;
        Window.ClientSizeChanged += OnClientSizeChanged;
        if (_placement is { } p)
        {
            Window.Position = new Point(p.X, p.Y);
            if (p.FullScreen) ToggleFullScreen();
        }
    }

    /// <summary>F11 and Alt+Enter: full screen (without changing the display's mode) and back.</summary>
    private void ToggleFullScreen()
    {
        if (!_graphics.IsFullScreen)
            _windowedBounds = new Rectangle(Window.Position, new Point(Window.ClientBounds.Width, Window.ClientBounds.Height));
        _graphics.HardwareModeSwitch = false;
        _resizing = true;
        _mustDraw = true;
        try { _graphics.ToggleFullScreen(); }
        finally { _resizing = false; }
        if (!_graphics.IsFullScreen && _windowedBounds.Width > 0)
        {
            _graphics.PreferredBackBufferWidth = _windowedBounds.Width;
            _graphics.PreferredBackBufferHeight = _windowedBounds.Height;
            _graphics.ApplyChanges();
            Window.Position = _windowedBounds.Location;
        }
        _runtime.Log.Info(_graphics.IsFullScreen ? "full screen" : "windowed, " + Window.ClientBounds.Width + "×" + Window.ClientBounds.Height);
    }

    private static bool AltHeld(KeyboardState k) => k.IsKeyDown(Keys.LeftAlt) || k.IsKeyDown(Keys.RightAlt);

    private void CheckFullScreenKeys()
    {
        if (_events is not null)
        {
            // Each press counts, however short; two presses in one frame cancel out.
            if (_events.TakeFullScreenPresses() % 2 == 1) ToggleFullScreen();
            return;
        }
        var k = Keyboard.GetState();
        bool down = k.IsKeyDown(Keys.F11) || (AltHeld(k) && k.IsKeyDown(Keys.Enter));
        if (down && !_fullScreenKeyDown) ToggleFullScreen();
        _fullScreenKeyDown = down;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (!Screenshot)
        {
            var bounds = _graphics.IsFullScreen && _windowedBounds.Width > 0
                ? _windowedBounds
                : new Rectangle(Window.Position, new Point(Window.ClientBounds.Width, Window.ClientBounds.Height));
            try
            {
                new WindowPlacement(bounds.X, bounds.Y, bounds.Width, bounds.Height, _graphics.IsFullScreen).Save(_runtime.App.persistentDataPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _runtime.Log.Warn("the window's place could not be saved: " + e.Message);
            }
        }
        base.OnExiting(sender, args);
    }

    protected override void LoadContent()
    {
        // Mipmaps keep thin lines and text clean when the window is much smaller than the picture.
        _picture = new RenderTarget2D(GraphicsDevice, _virtualWidth, _virtualHeight, mipMap: true,
            SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _present = new SpriteBatch(GraphicsDevice);
        _art = new ArtLibrary(GraphicsDevice, _stderr);
        // Painted on workers; what the first frames need is painted whole on first use.
        _art.PaintInBackground();
        _fonts = _fontsLoading.GetAwaiter().GetResult();
        _sound = new SoundBank(_stderr);
        _renderer = new SceneRenderer(GraphicsDevice, _art, _fonts, _stderr);
        Clock?.Mark("content started");
        BeforeFirstFrame?.Invoke();
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // DesktopGL reports these keys (with repeat) through text input as control characters.
        switch (e.Key)
        {
            case Keys.Back: _runtime.Input.PressBackspace(); return;
            case Keys.Enter:
                // Alt+Enter is the full-screen key, not a confirmation.
                if (!AltHeld(Keyboard.GetState())) _runtime.Input.PressEnter();
                return;
            case Keys.Escape: _runtime.Input.PressEscape(); return;
        }
        // Typed text comes whole from the event listener when there is one.
        if (_events is null && !char.IsControl(e.Character)) _runtime.Input.Type(e.Character);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        _mustDraw = true;
        if (_resizing) return;
        var size = Window.ClientBounds;
        if (size.Width <= 0 || size.Height <= 0) return;  // minimised
        if (size.Width == _graphics.PreferredBackBufferWidth && size.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = size.Width;
            _graphics.PreferredBackBufferHeight = size.Height;
            _graphics.ApplyChanges();
        }
        finally { _resizing = false; }
    }

    protected override void Update(GameTime gameTime)
    {
        if (_runtime.App.QuitRequested) { Exit(); return; }
        if (FrameLimit is int limit && _ticks >= limit) { base.Update(gameTime); return; }

        FeedPointer();
        if (!Screenshot) CheckFullScreenKeys();
        try
        {
            // A screenshot's frames are game frames, so N frames show the same moment on any machine.
            if (Screenshot) _runtime.Step();
            else
            {
                if (_renderer is not null) _renderer.Poses.Capture(_renderer.Drawn);
                int before = _runtime.Time.frameCount;
                _runtime.Tick(Math.Clamp((float)gameTime.ElapsedGameTime.TotalSeconds, 0f, MaxFrameSeconds));
                _renderer?.Poses.Advance(_runtime.Time.frameCount - before, _runtime.Time.FrameProgress);
            }
        }
        catch (Exception ex)
        {
            // Script errors are caught inside the engine; this is the engine itself failing. Keep the
            // window alive and say so once, not sixty times a second.
            string text = ex.ToString();
            if (text != _lastTickError) _runtime.Log.Error("frame failed: " + text);
            _lastTickError = text;
        }
        _ticks++;
        if (_ticks == 1) Clock?.Mark("first frame stepped");
        _art?.UploadFinished(ArtUploadsPerFrame);
        _sound?.Follow(_runtime.Audio, (float)gameTime.ElapsedGameTime.TotalSeconds);
        if (_runtime.App.QuitRequested) Exit();
        SkipUnchangedPicture(gameTime.ElapsedGameTime.TotalSeconds);
        base.Update(gameTime);
    }

    /// <summary>
    /// Nothing on screen would change (nothing moved, in this game frame or the last, and no press or
    /// typing changed a control): the picture is not drawn again, so a still menu costs next to nothing
    /// even under software rendering. The pacer still holds the loop to the display's rate.
    /// </summary>
    private void SkipUnchangedPicture(double seconds)
    {
        if (Screenshot || FrameLimit is not null || _renderer is null) return;
        long signature = PictureSignature.Of(_runtime, _renderer.Poses);
        _sinceDrawn += seconds;
        if (signature == _shownSignature && !_mustDraw && _sinceDrawn < IdleRedrawSeconds)
        {
            SuppressDraw();
            _pacer?.EndFrame();
            return;
        }
        _shownSignature = signature;
        _mustDraw = false;
        _sinceDrawn = 0;
    }

    private void FeedPointer()
    {
        var mouse = Mouse.GetState(Window);
        var client = Window.ClientBounds;
        var fit = Letterbox.Fit(client.Width, client.Height, _virtualWidth, _virtualHeight);
        bool polledDown = mouse.LeftButton == ButtonState.Pressed;
        if (_events is not null)
        {
            // Every change in the order it happened, even a press and release between two frames.
            var changes = _events.TakeButtons();
            foreach (var c in changes)
            {
                var (at, pressed) = _pointer.Map(new Point(c.X, c.Y), c.Down, fit, _virtualWidth, _virtualHeight);
                _runtime.Input.SetPointer(at, pressed);
                _buttonDown = c.Down;
            }
            if (changes.Count == 0) _buttonDown = polledDown;
            foreach (var ch in _events.TakeText())
                if (!char.IsControl(ch)) _runtime.Input.Type(ch);
        }
        else _buttonDown = polledDown;
        var (position, down) = _pointer.Map(mouse.Position, _buttonDown, fit, _virtualWidth, _virtualHeight);
        _runtime.Input.SetPointer(position, down);

        int wheel = mouse.ScrollWheelValue;
        if (_lastWheel is int last && wheel != last) _runtime.Input.Scroll((wheel - last) / 120f);
        _lastWheel = wheel;
    }

    protected override void Draw(GameTime gameTime)
    {
        var device = GraphicsDevice;
        device.SetRenderTarget(_picture);
        _renderer!.Draw(_runtime, _virtualWidth, _virtualHeight);
        device.SetRenderTarget(null);
        if (_framesDrawn == 0) Clock?.Mark("first picture drawn");

        var pp = device.PresentationParameters;
        device.Clear(BarColour);
        var fit = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight, _virtualWidth, _virtualHeight);
        _present!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _present.Draw(_picture, fit, XColor.White);
        _present.End();
        _framesDrawn++;
        base.Draw(gameTime);

        if (FrameLimit is int limit && _ticks >= limit)
        {
            if (Screenshot) SaveScreenshot(_options.ScreenshotFile!);
            Exit();
        }
    }

    private void SaveScreenshot(string file)
    {
        string path = Path.GetFullPath(file);
        string temp = path + ".part";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // From the picture itself: the back buffer of DesktopGL reads back upside down.
            var pixels = new byte[_picture!.Width * _picture.Height * 4];
            _picture.GetData(pixels);
            using (var stream = File.Create(temp))
                PngWriter.Write(stream, _picture.Width, _picture.Height, pixels);
            File.Move(temp, path, overwrite: true);
            _runtime.Log.Info($"screenshot saved to {path} after {_ticks} frames");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _stderr.WriteLine($"pondrel: could not save the screenshot to \"{path}\": {e.Message}");
            ExitCode = 1;
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_framesDrawn == 1) Clock?.Mark("first frame shown");
        _pacer?.EndFrame();
    }

    protected override void UnloadContent()
    {
        _events?.Dispose();
        _events = null;
        _renderer?.Dispose();
        _sound?.Dispose();
        _fonts?.Dispose();
        // Fonts read but never taken (the window failed before its content loaded) are closed too.
        if (_fonts is null && _fontsLoading.IsCompletedSuccessfully) _fontsLoading.Result.Dispose();
        _art?.Dispose();
        _present?.Dispose();
        _picture?.Dispose();
        base.UnloadContent();
    }
}
