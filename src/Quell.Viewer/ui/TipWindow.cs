namespace Vantor.Quell;

/// <summary>The tip popup: closing it either way is logged.</summary>
public class TipWindow : VantorPopupWindow
{
    public override void Cancel() => LogUtil.Log("关闭窗口", "cancel");

    public override void Confirm() => LogUtil.Log("关闭窗口", "confirm");
}
