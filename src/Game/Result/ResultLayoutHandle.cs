using System.Globalization;
using Zelvo;
using Zelvo.Engine.Effects;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;

namespace Miravel.Games;

/// <summary>
/// Layers the result UI ("resultScreen"): its particle effect just above the UI's canvas, and the
/// sorting group around the result window above the effect. The template sets the three members.
/// </summary>
/// <remarks>
/// At its first tick the handle gives the effect's renderer the canvas's sorting order + 1 and the
/// sorting group the canvas's order + 2. The UI kit moves a UI's order when a UI below it closes
/// or when it is raised to the top; the handle follows such a move at its next tick, so the effect
/// and the window never stay behind at the old orders (over a UI opened above, or under their own
/// canvas). A member the template leaves unset is logged as an error at the first tick and the
/// others are still layered; without the canvas nothing is, and the handle stops ticking.
/// </remarks>
public sealed class ResultLayoutHandle : Behaviour
{
    /// <summary>The error logged for a member the template leaves unset: "{0}" is the UI object's name, "{1}" the member's.</summary>
    public const string MissingMemberError = "[Miravel.Games] ResultLayoutHandle on '{0}': {1} is not set in the template";

    /// <summary>The UI's canvas, whose sorting order the other two are placed above.</summary>
    public Canvas? mCurCanvas;

    /// <summary>The particle effect drawn between the canvas and the result window.</summary>
    public ParticleEffect? ps;

    /// <summary>The sorting group around the result window.</summary>
    public SortingGroup? mMainWindowSG;

    private int mLayeredOrder;

    /// <inheritdoc />
    protected override void Start()
    {
        if (IsNull(mCurCanvas))
        {
            LogMissing(nameof(mCurCanvas));
        }

        if (IsNull(ps))
        {
            LogMissing(nameof(ps));
        }

        if (IsNull(mMainWindowSG))
        {
            LogMissing(nameof(mMainWindowSG));
        }

        if (IsNull(mCurCanvas))
        {
            Enabled = false;
            return;
        }

        Layer();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (IsNull(mCurCanvas))
        {
            Enabled = false;
        }
        else if (mCurCanvas!.SortingOrder != mLayeredOrder)
        {
            Layer();
        }
    }

    private void Layer()
    {
        mLayeredOrder = mCurCanvas!.SortingOrder;
        if (!IsNull(ps))
        {
            ps!.Renderer.SortingOrder = mLayeredOrder + 1;
        }

        if (!IsNull(mMainWindowSG))
        {
            mMainWindowSG!.SortingOrder = mLayeredOrder + 2;
        }
    }

    private void LogMissing(string member) => XLog.PrintE(string.Format(CultureInfo.InvariantCulture, MissingMemberError, GameObject.Name, member), GameObject);
}
