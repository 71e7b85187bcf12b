using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Common;

/// <summary>
/// A popup component whose view is built before it joins its object, so that its Awake and the
/// first showing already find every element.
/// </summary>
public abstract class RewardPopup : Component
{
    public UIView view = null!;

    protected abstract void BuildTree(UIElement parent);

    protected static T Mount<T>(GameObject owner, UIElement parent, T popup) where T : RewardPopup
    {
        popup.BuildTree(parent);
        return owner.AddComponent(popup);
    }
}
