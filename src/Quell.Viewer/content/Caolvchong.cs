/*
 * Finds the marks and the button at start; Init then attaches a click handler that flips isCheck
 * and sets both marks and the button's look from it.
 */
using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>A button that shows and hides a model's marks: its own child "Canvas" and the child "line" of the object "caolvchong".</summary>
public class Caolvchong : Component, IVantorBehaviour
{
    [NonSerialized] public SceneObject? canvas;
    [NonSerialized] public SceneObject? line;
    [NonSerialized] public bool isCheck = false;
    [NonSerialized] public Button? biaojiBtn;

    protected override void OnStarted()
    {
        canvas = ContentLookup.Child(SceneObject, "Canvas");
        line = ContentLookup.Child(ContentLookup.Named(this, "caolvchong"), "line");
        biaojiBtn = ContentButtons.FirstOf(this);
        EngineLog.Info("canvas ==" + canvas);
        EngineLog.Info("line ==" + line);
        EngineLog.Info("biaojiBtn ==" + biaojiBtn);
    }

    public void Enable(bool flag) => ContentButtons.Show(biaojiBtn, flag);

    public void Init()
    {
        // With biaojiBtn still null no listener is added, so OnStarted has to run before Init.
        biaojiBtn?.OnClick.AddListener(() =>
        {
            bool was = isCheck;
            isCheck = !was;
            ContentButtons.Show(canvas, isCheck);
            ContentButtons.Show(line, isCheck);
            // Look takes true as normal, hence the old value: on the first click was is false, so
            // the marks appear and the button looks selected.
            ContentButtons.Look(biaojiBtn, was);
        });
    }
}
