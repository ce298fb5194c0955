namespace TwinTiles.Engine;

/// <summary>The order of one frame, shared by every host.</summary>
public static class FrameLoop
{
    /// <summary>
    /// Runs one frame: clock, input, timers and posted work, UI events, Start, Update, tweens, routines,
    /// reactive frame work, LateUpdate, drawing, end-of-frame routines, destroys and scene loads.
    /// </summary>
    public static void RunFrame(EngineContext ctx, Action<RenderList>? draw)
    {
        ctx.MakeCurrent();
        StartupTrace.BeginFrame();
        ctx.Time.BeginFrame(ctx.Clock.RealSeconds);
        ctx.Input.BeginFrame();
        ctx.Timers.RunDue();
        ctx.MainThread.Drain();
        StartupTrace.Part("posted");
        ctx.Render.UpdateCanvases();
        StartupTrace.Part("canvases");
        ctx.Events.Process();
        ctx.Runner.RunStarts();
        ctx.Runner.RunUpdates();
        StartupTrace.Part("update");
        ctx.Tweens.Update();
        ctx.Coroutines.Resume(endOfFrame: false);
        StartupTrace.Part("routines");
        ctx.FrameRunner.Run();
        ctx.MainThread.Drain();
        ctx.Runner.RunStarts();
        ctx.Runner.RunLateUpdates();
        ctx.Audio.Update(ctx.Clock.RealSeconds);
        StartupTrace.Part("late");
        ctx.Render.BuildFrame();
        StartupTrace.Part("build");
        draw?.Invoke(ctx.Render.Shown);
        StartupTrace.Part("draw");
        ctx.Coroutines.Resume(endOfFrame: true);
        ctx.Runner.EndFrame();
        StartupTrace.Part("end");
    }
}
