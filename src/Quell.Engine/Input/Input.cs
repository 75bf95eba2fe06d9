/*
 * Forwards each read to the input state of whatever scene is current at the moment of the call, so
 * nothing is cached here and a scene change takes effect on the next read.
 */
using System.Numerics;

namespace Quell.Engine;

/// <summary>The current scene's input state, for behaviour code.</summary>
public static class Input
{
    private static InputState State => Scene.Current.Input;

    public static Vector2 MousePosition => State.MousePosition;

    /// <summary>
    /// The index goes straight into a three-element array, so values outside 0 to 2 throw.
    /// </summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    /// <summary>
    /// An axis name that InputState does not list throws ArgumentException.
    /// </summary>
    public static float GetAxis(string name) => State.GetAxis(name);

    public static int TouchCount => State.Touches.Count;

    public static Touch GetTouch(int index) => State.Touches[index];

    public static Vector2 ScreenSize => State.ScreenSize;
}
