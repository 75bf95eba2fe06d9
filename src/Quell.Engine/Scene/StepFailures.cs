namespace Quell.Engine;

/// <summary>
/// Reports a component's frame step (start, update, late update) that threw: one error line naming the
/// component, its object and the step, the first time that component fails in that step; later failures of the
/// same step are counted but not logged again, so a behaviour that fails every frame does not flood the log.
/// </summary>
internal static class StepFailures
{
    public static void Report(Component? component, string step, Exception error)
    {
        if (component is null) return;
        if (!component.ReportFailedStep(step)) return;
        EngineLog.Error($"{component}: its {step} failed and is skipped in this frame ({error.GetType().Name}: {error.Message}){Environment.NewLine}{error.StackTrace}");
    }
}
