/*
 * Checks, one row per class, that the viewer's registration lets the template registry find a
 * class by the name content uses, and that the type found does or does not implement
 * IVantorBehaviour, as the row says. No scene is built.
 */
using Quell.Engine.Templates;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Content;

/// <summary>Content bundles name these classes; each is known to the template registry under its class name.</summary>
public class ContentClassesTests
{
    /// <summary>
    /// True marks the classes that focus entry reaches, because ContentModel.EnterFocus collects
    /// components by IVantorBehaviour; false marks those it passes over.
    /// </summary>
    [Theory]
    [InlineData("SingleBtnController", true)]
    [InlineData("SingleBtnModelController", true)]
    [InlineData("TextModelBtnController", true)]
    [InlineData("BingchuanBtnController", true)]
    [InlineData("AnimControllerScript", true)]
    [InlineData("SwitchBtnController", true)]
    [InlineData("SPAnimController", true)]
    [InlineData("JingtiAnimController", true)]
    [InlineData("ShijuntiAnimController", true)]
    [InlineData("SuojiAnimationScript", true)]
    [InlineData("virusControl", true)]
    [InlineData("SwitchMultipleBtnScript", true)]
    [InlineData("neifenmiControl", true)]
    [InlineData("LungControl", true)]
    [InlineData("StickRationSwitchScript", true)]
    [InlineData("SwitchHandler", false)]
    [InlineData("SwitchControl", false)]
    [InlineData("Dianchi", false)]
    [InlineData("Xinmenggandianchi", true)]
    [InlineData("Caolvchong", true)]
    [InlineData("XuehongdbRotateScript", false)]
    [InlineData("ShanSliderController", true)]
    [InlineData("FixShader", false)]
    [InlineData("ApplyShader", false)]
    [InlineData("NewBehaviourScript", false)]
    [InlineData("CheckButton", true)]
    [InlineData("SetDisabledState", false)]
    [InlineData("TipWindow", false)]
    [InlineData("panelControl", true)]
    [InlineData("KvRoundRectGraphic", false)]
    [InlineData("AutoRotate", false)]
    [InlineData("EllipseOrbit", false)]
    [InlineData("LookAt", false)]
    [InlineData("LookForwardCamera", false)]
    [InlineData("DrawCircle", false)]
    public void Class_is_registered_under_its_name(string name, bool interactive)
    {
        // Called for each row so that a row can run alone, which means registering repeatedly in
        // one process has to work.
        ViewerModule.Register();
        Assert.True(ComponentRegistry.TryGetType(name, out var type), name);
        // The comparison is case-sensitive, so virusControl and panelControl must keep their
        // lower-case first letter.
        Assert.Equal(name, type.Name);
        Assert.Equal(interactive, typeof(IVantorBehaviour).IsAssignableFrom(type));
    }
}
