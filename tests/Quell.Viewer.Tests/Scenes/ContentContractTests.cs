using Quell.Engine.Templates;
using Vantor.Quell;
using Xunit;

namespace Quell.Viewer.Tests.Scenes;

/// <summary>Content bundles and the scene file name these classes; each must be known to the template registry under its class name.</summary>
public class ContentContractTests
{
    [Theory]
    [InlineData("ButtonStyle")]
    [InlineData("ButtonUtil")]
    [InlineData("OrbitCamera")]
    [InlineData("TBDragOrbit")]
    [InlineData("InitModelController")]
    [InlineData("CameraLightLoader")]
    [InlineData("ModelBaseBehaviour")]
    [InlineData("FocusSceneManager")]
    [InlineData("ARModelController")]
    [InlineData("FingerEvent")]
    [InlineData("FingerTapController")]
    [InlineData("SelectModelComponent")]
    [InlineData("SelectModelScript")]
    [InlineData("TouchControlScript")]
    [InlineData("AutoFocusBehaviour")]
    [InlineData("DevicePlugin")]
    public void Class_is_registered_under_its_name(string name)
    {
        ViewerModule.Register();
        Assert.True(ComponentRegistry.TryGetType(name, out var type), name);
        Assert.Equal(name, type.Name);
    }
}
