/*
 * Checks how the interaction systems work together in one scene: what registering the module puts
 * in place, in which order input and component steps run within a frame, and how soon a graphic
 * learns its new size. Two small components serve as instruments: Probe writes its steps to a
 * shared list, and SizedGraphic copies its size into a material.
 */
using Quell.Engine.Animation;
using Quell.Engine.Gestures;
using Quell.Engine.Interface;
using Quell.Engine.Physics;
using Quell.Engine.Templates;
using Quell.Engine.Tweens;

namespace Quell.Interaction.Tests;

public class ModuleTests
{
    [Fact]
    public void Registering_installs_the_systems_once_in_frame_order_and_registers_the_components()
    {
        using var test = new TestScene();
        InteractionModule.Register(test.Scene);
        // The second call must do no harm, since registering the same scene twice is allowed.
        InteractionModule.Register(test.Scene);
        foreach (var type in new[] { typeof(BoxCollider), typeof(MeshCollider), typeof(Rigidbody), typeof(Canvas), typeof(Button), typeof(Slider), typeof(Text), typeof(Image), typeof(RawImage), typeof(Animator), typeof(LegacyAnimation) })
            Assert.True(ComponentRegistry.IsRegistered(type), type.Name);
        Assert.IsType<RectTransform>(SceneObject.Construct("Element", rectTransform: true).Transform);
        // Both ways of looking up the event system must give the same instance.
        Assert.Same(InterfaceEvents.Find(test.Scene), test.Scene.GetSystem<InterfaceEvents>());
        Assert.NotNull(test.Scene.GetSystem<GestureRecognizer>());
        Assert.NotNull(test.Scene.GetSystem<TweenRunner>());
        Assert.NotNull(test.Scene.GetSystem<AnimationSystem>());
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// The list is static so that the component and the listeners in the test write to one
        /// sequence. It outlives a test, so it is cleared before use.
        /// </summary>
        public static readonly List<string> Order = new();

        protected override void OnStarted() => Order.Add("start");

        protected override void OnUpdate() => Order.Add("update");

        protected override void OnLateUpdate() => Order.Add("late");
    }

    [Fact]
    public void Clicks_and_gestures_arrive_before_the_every_frame_steps_and_the_interface_comes_first()
    {
        using var test = new TestScene();
        Probe.Order.Clear();
        var button = TestScene.ButtonAt(test.OverlayCanvas(), "Button", new(100, 100), new(50, 50));
        button.OnClick.AddListener(() => Probe.Order.Add("click"));
        GestureRecognizer.Of(test.Scene).FingerTap += (_, _, _) => Probe.Order.Add("tap");
        // The tap lands on a button, so the setting that ignores pointers over the interface has
        // to be off for the gesture to be heard as well.
        GestureRecognizer.Of(test.Scene).Settings.IgnorePointersOverInterface = false;
        new SceneObject("Probe").AddComponent<Probe>();
        test.Mouse(new(100, 100), true);
        // The press frame also holds the probe's start and first update. Clearing here leaves only
        // the release frame to compare.
        Probe.Order.Clear();
        test.Mouse(new(100, 100), false);
        Assert.Equal(["click", "tap", "update", "late"], Probe.Order);
    }

    /// <summary>A graphic in the manner of a rounded rectangle: a material of its own kept in step with its size.</summary>
    private sealed class SizedGraphic : MaskableGraphic
    {
        /// <summary>
        /// The size is pushed once by hand here, because changes from before the material existed
        /// were skipped.
        /// </summary>
        protected override void OnStarted()
        {
            base.OnStarted();
            Material = new Material(Shader.Find(BuiltinShaders.RoundedRect));
            Push();
        }

        protected override void OnRectTransformDimensionsChange()
        {
            base.OnRectTransformDimensionsChange();
            Push();
        }

        protected override void OnDestroyed()
        {
            base.OnDestroyed();
            // The graphic made this material for itself, so it also has to destroy it.
            EngineObject.DestroyImmediate(Material);
        }

        private void Push()
        {
            // A size change can arrive before OnStarted has made the material.
            if (Material is null) return;
            Material.SetFloat("_Width", RectTransform!.Rect.Width);
            Material.SetFloat("_Height", RectTransform.Rect.Height);
        }
    }

    [Fact]
    public void A_graphic_hears_of_its_new_size_in_the_same_frame()
    {
        using var test = new TestScene();
        var rect = TestScene.Element(test.OverlayCanvas().Transform, "Rounded", Vector2.Zero, new(120, 40));
        var graphic = rect.SceneObject.AddComponent<SizedGraphic>();
        // The graphic needs a frame to start; only then does it have a material to read.
        test.Frame();
        Assert.Equal(120f, graphic.Material!.GetFloat("_Width"));
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, 60);
        // No frame is run after the resize, so the height must have been pushed during the call
        // that set it.
        Assert.Equal(60f, graphic.Material.GetFloat("_Height"));
        // The reference is taken first, so that the material can still be asked about after its
        // graphic is destroyed.
        var material = graphic.Material;
        EngineObject.DestroyImmediate(rect.SceneObject);
        Assert.False(material.IsAlive());
    }
}
