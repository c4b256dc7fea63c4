namespace Zelvo.UIKits;

// Hide and show: deactivate or activate a UI's object, and those of its open child UIs. A hidden UI stays open.
public sealed partial class UIManager
{
    /// <inheritdoc />
    public void HideUI(string ui_name, bool IncludeChild = true)
    {
        foreach (var entity in MatchesByName(ui_name))
        {
            HideUIHandle(entity, IncludeChild);
        }
    }

    /// <inheritdoc />
    public void HideUIByPath(string ui_path, bool IncludeChild = true)
    {
        foreach (var entity in MatchesByPath(ui_path))
        {
            HideUIHandle(entity, IncludeChild);
        }
    }

    /// <inheritdoc />
    public void HideUI(ulong id, bool IncludeChild = true)
    {
        if (mDict_UIs.TryGetValue(id, out var entity))
        {
            HideUIHandle(entity, IncludeChild);
        }
    }

    /// <inheritdoc />
    public void ShowUI(ulong ui_id, bool IncludeChild = true)
    {
        if (mDict_UIs.TryGetValue(ui_id, out var entity))
        {
            ShowUIHandle(entity, IncludeChild);
        }
    }

    /// <inheritdoc />
    public void ShowUI(string ui_name, bool IncludeChild = true)
    {
        foreach (var entity in MatchesByName(ui_name))
        {
            ShowUIHandle(entity, IncludeChild);
        }
    }

    /// <inheritdoc />
    public void ShowUIByPath(string ui_path, bool IncludeChild = true)
    {
        foreach (var entity in MatchesByPath(ui_path))
        {
            ShowUIHandle(entity, IncludeChild);
        }
    }

    /// <summary>Deactivates <paramref name="entity"/>'s object and, when <paramref name="IncludeChild"/>, those of its open child UIs and theirs.</summary>
    internal void HideUIHandle(UIEntity entity, bool IncludeChild) => SetUIActive(entity, false, IncludeChild);

    /// <summary>Activates <paramref name="entity"/>'s object and, when <paramref name="IncludeChild"/>, those of its open child UIs and theirs.</summary>
    internal void ShowUIHandle(UIEntity entity, bool IncludeChild) => SetUIActive(entity, true, IncludeChild);

    private void SetUIActive(UIEntity entity, bool active, bool includeChild)
    {
        entity.GameObject.SetActive(active);
        if (!includeChild)
        {
            return;
        }

        for (var i = 0; i < entity.childCount; i++)
        {
            if (mDict_UIs.TryGetValue(entity.GetChildID(i), out var child))
            {
                SetUIActive(child, active, includeChild: true);
            }
        }
    }
}
