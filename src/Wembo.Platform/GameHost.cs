namespace Wembo.Platform;

/// <summary>
/// The frame, written once for every host: input, the engine's step (work posted from other
/// threads runs at its start), layout, the canvases behind the world, the world, the canvases in
/// front, present. A host supplies only its window, renderers, input and clock.
/// </summary>
public abstract class GameHost
{
    public Engine Engine { get; }

    protected GameHost(Engine engine) => Engine = engine;

    /// <summary>Draws the interface.</summary>
    protected abstract IRenderer UiRenderer { get; }
    /// <summary>Draws the world through the main camera.</summary>
    protected abstract IWorldPass World { get; }

    /// <summary>Gives the engine this frame's pointer, keys and window size.</summary>
    protected abstract void ReadInput();
    protected virtual void BeginDraw() { }
    /// <summary>Shows the frame (and whatever the host does with a finished frame).</summary>
    protected virtual void Present() { }

    /// <summary>One whole frame standing for <paramref name="deltaSeconds"/> of time.</summary>
    public void RunFrame(float deltaSeconds)
    {
        ReadInput();
        Engine.Step(deltaSeconds);
        Engine.Ui.Layout();
        BeginDraw();
        DrawScene(Engine, UiRenderer, World, Engine.WindowWidth, Engine.WindowHeight);
        Present();
    }

    /// <summary>The canvases behind the main camera's world layer, the world, then the rest.</summary>
    public static void DrawScene(Engine engine, IRenderer ui, IWorldPass world, int widthPx, int heightPx)
    {
        var cam = engine.MainCamera;
        if (cam == null) { engine.Ui.Draw(ui); return; }
        engine.Ui.Draw(ui, int.MinValue, cam.WorldLayer - 1);
        DrawWorld(engine, world, cam, widthPx, heightPx);
        engine.Ui.Draw(ui, cam.WorldLayer, int.MaxValue);
    }

    /// <summary>Every active world drawable through one camera.</summary>
    public static void DrawWorld(Engine engine, IWorldPass world, Camera cam, int widthPx, int heightPx)
    {
        world.Begin(cam, widthPx, heightPx);
        var drawables = engine.Drawn.WorldDrawables;
        for (int i = 0; i < drawables.Count; i++)
        {
            var d = drawables[i];
            if (d is Component { IsActiveAndEnabled: false }) continue;
            try { d.DrawWorld(world); }
            catch (Exception e) { engine.ReportFault($"{e.GetType().Name} while drawing {d}: {e.Message}\n{e.StackTrace}", e); }
        }
        world.End();
    }
}
