using Quell.Engine;

namespace Vantor.Quell;

/// <summary>The content bundle loader of "FocusBox". Its behaviour comes with the content-loader work; for now it only gives the state manager its component.</summary>
public class AssetBundleLoader : Component
{
}
