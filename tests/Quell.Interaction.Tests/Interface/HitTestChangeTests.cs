/*
 * Checks that InterfaceEvents.Raycast sees changes made since its last answer. Each case starts
 * from a button at A under a full-screen panel and runs two raycasts, so that there is something
 * to remember. It then makes one change and asks again at once, with no frame in between, so the
 * raycast itself has to notice the change.
 */
using Quell.Engine.Interface;

namespace Quell.Interaction.Tests.Interface;

/// <summary>The pointer's hit test keeps what it learnt between tests; every kind of change in between must show in the next answer.</summary>
public class HitTestChangeTests
{
    private static readonly Vector2 A = new(200, 200);
    private static readonly Vector2 Far = new(700, 500);

    public static TheoryData<string> Changes => new()
    {
        "moved", "parent moved", "resized", "turned", "covered by a new button", "destroyed", "moved under a canvas that is off",
        "switched off", "no longer a target", "canvas switched off",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_two_hit_tests_shows_in_the_second(string change)
    {
        using var test = new TestScene();
        var canvas = test.OverlayCanvas();
        var panel = TestScene.Element(canvas.Transform, "Panel", Vector2.Zero, new(1280, 720));
        var button = TestScene.ButtonAt(canvas, "Button", A, new(100, 50));
        // Keeping the world position leaves the button at A, now as a child of the panel, so that
        // moving the panel can carry it along.
        button.Transform.SetParent(panel, worldPositionStays: true);
        var events = InterfaceEvents.Of(test.Scene);
        test.Frame();
        var image = button.GetComponent<Image>()!;
        Assert.Same(image, events.Raycast(A, out _));
        // The panel alone isn't hit, so an empty spot gives null.
        Assert.Null(events.Raycast(Far, out _));

        // Where the button's image should be found afterwards (null: nowhere), and what should be found at A.
        Vector2? imageAt = null;
        Graphic? atA = null;
        var rect = (RectTransform)button.Transform;
        // A name in Changes without a case here changes nothing and leaves atA null. The button is
        // then still found at A and the test fails.
        switch (change)
        {
            case "moved":
                rect.Position += new Vector3(Far - A, 0);
                imageAt = Far;
                break;
            case "parent moved":
                panel.Position += new Vector3(Far - A, 0);
                imageAt = Far;
                break;
            case "resized":
                // The width grows about the middle, from 200 - 550 to 200 + 550 = 750, so the
                // image now reaches X = 700.
                rect.SizeDelta = new Vector2(1100, 50);
                imageAt = new Vector2(700, 200);
                atA = image;
                break;
            case "turned":
                rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                // Unturned, the button spans Y 175 to 225. After a quarter turn it spans 150 to
                // 250, so 240 is hit only if the rotation was noticed.
                imageAt = new Vector2(200, 240);
                atA = image;
                break;
            case "covered by a new button":
                atA = TestScene.ButtonAt(canvas, "Cover", A, new(20, 20)).GetComponent<Image>();
                // The cover spans X 190 to 210 and the button 150 to 250, so at 240 the button is
                // still found beside it.
                imageAt = A + new Vector2(40, 0);
                break;
            case "destroyed":
                // Destroyed at once and not at the end of a frame, as no frame runs before the
                // next raycast.
                SceneObject.DestroyImmediate(button.SceneObject);
                break;
            case "moved under a canvas that is off":
                var other = test.OverlayCanvas("Other");
                other.SceneObject.SetActive(false);
                button.Transform.SetParent(other.Transform, worldPositionStays: true);
                break;
            case "switched off":
                button.SceneObject.SetActive(false);
                break;
            case "no longer a target":
                image.RaycastTarget = false;
                break;
            case "canvas switched off":
                canvas.SceneObject.SetActive(false);
                break;
        }
        Assert.Same(atA, events.Raycast(A, out _));
        if (imageAt is { } point) Assert.Same(image, events.Raycast(point, out _));
    }
}
