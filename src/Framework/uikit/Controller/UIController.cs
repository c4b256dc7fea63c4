using Zelvo.Engine.Objects;

namespace Zelvo.UIKits;

/// <summary>
/// Base of code-side UI controllers: created and bound when its UI opens (tagged members receive
/// the entity's injections, tagged methods its buttons' clicks) and driven by the UI object's
/// lifecycle through <see cref="CtrlBehaviourMaster"/>.
/// </summary>
/// <remarks>
/// The class's <see cref="UIControllerAttribute"/> supplies the UI it opens and its tick settings.
/// Main thread only.
/// </remarks>
public class UIController : XBehaviour
{
    /// <summary>The UI entity the controller is bound to; null until bound.</summary>
    public UIEntity? entity { get; internal set; }

    /// <summary>The entity's scene object; null while unbound or after the UI is gone.</summary>
    protected GameObject? gameObject => EngineObject.IsNull(entity) ? null : entity.GameObject;

    /// <summary>Receives the parameter the UI was opened with.</summary>
    public virtual void OnOpenUIMessage(object? Param)
    {
    }

    /// <summary>Receives the parameter the UI is closed with.</summary>
    public virtual void OnCloseUIMessage(object? Param)
    {
    }

    /// <summary>Closes this UI through the UI kit; does nothing while unbound or once the UI is gone.</summary>
    protected void CloseMe()
    {
        // A destroyed entity's ID may already belong to another UI.
        if (!EngineObject.IsNull(entity))
        {
            entity.Close();
        }
    }
}
