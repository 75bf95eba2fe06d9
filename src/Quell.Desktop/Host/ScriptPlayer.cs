using Quell.Engine;

namespace Quell.Desktop.Host;

/// <summary>
/// Plays an input script in the input phase of each frame: camera moves go to the desk camera, clicks to the
/// scene's input (pressed in their frame, released in the next), screenshots to whoever can take them, and
/// quit ends the run. A step that cannot be played (a page the book does not have, a camera move without the
/// virtual camera) is skipped with an error line naming its frame; the run goes on.
/// </summary>
public sealed class ScriptPlayer(IReadOnlyList<ScriptStep> steps, DeskCamera? desk, Action<string>? screenshot) : IFrameSystem
{
    private int next;
    private long releaseAt = -1;
    private System.Numerics.Vector2 releasePosition;

    public FramePhase Phase => FramePhase.Input;

    public bool Finished => next >= steps.Count && releaseAt < 0;

    public void Run(Scene scene)
    {
        long frame = scene.FrameCount;
        if (releaseAt >= 0 && frame >= releaseAt)
        {
            // In a window the poll has put the real pointer's position in since the press: release where the press was.
            scene.Input.MousePosition = releasePosition;
            scene.Input.SetMouseButton(0, false);
            releaseAt = -1;
        }
        while (next < steps.Count && steps[next].Frame <= frame)
        {
            var step = steps[next++];
            switch (step)
            {
                case LookAtPage look:
                    Move(step, d => d.LookAt(look.Page, look.HeightMm));
                    break;
                case LookAway:
                    Move(step, d => d.LookAway());
                    break;
                case PlaceCamera place:
                    Move(step, d => d.Place(place.Position, place.Target));
                    break;
                case Click click:
                    scene.Input.MousePosition = click.Position;
                    scene.Input.SetMouseButton(0, true);
                    releaseAt = frame + 1;
                    releasePosition = click.Position;
                    break;
                case Screenshot shot:
                    if (screenshot is null) EngineLog.Error($"script frame {step.Frame}: screenshots need a window");
                    else screenshot(shot.Path);
                    break;
                case Quit:
                    Application.Quit();
                    break;
            }
        }
    }

    private void Move(ScriptStep step, Action<DeskCamera> move)
    {
        if (desk is null)
        {
            EngineLog.Error($"script frame {step.Frame}: {step.GetType().Name} needs the virtual camera; the step is skipped");
            return;
        }
        try
        {
            move(desk);
        }
        catch (ArgumentException e)
        {
            EngineLog.Error($"script frame {step.Frame}: {e.Message.Split(" (Parameter")[0]}; the step is skipped");
        }
    }
}
