using Zelvo;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Input;
using Zelvo.UIKits;

namespace Miravel.Games;

// The pause: Escape stops the clock and opens the pause panel over the play screen.
public sealed partial class GamePlayUICtrl
{
    /// <summary>The pause panel, opened with the play screen as its parameter.</summary>
    public const string PauseUIName = "pause";

    /// <summary>The settings panel the pause panel opens.</summary>
    public const string SettingsUIName = "settings";

    /// <summary>The key that pauses and resumes a game.</summary>
    public const KeyCode PauseKey = KeyCode.Escape;

    private UIEntity? mPausePanel;
    private UIEntity? mSettingsPanel;

    /// <summary>Whether the game is paused: the clock stands still and taps count for nothing until <see cref="Resume"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Stops the clock and opens the pause panel with the mask; nothing once the game is over or while paused.</summary>
    public void Pause()
    {
        if (IsPaused || !IsPlaying || mResultSent)
        {
            return;
        }

        mPausePanel = (UIEntity)UIKit.I.OpenUI(PauseUIName, this, use_mask: true, close_by_mask: false);
        IsPaused = true;
        SuspendOpponents();
    }

    /// <summary>Closes the pause panel (and the settings panel it opened) and lets the clock run again.</summary>
    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        ClosePanels();
        IsPaused = false;
        ResumeOpponents();
    }

    /// <summary>Opens the settings panel over the pause panel, unless it is open.</summary>
    public void OpenSettings()
    {
        if (IsPaused && !IsOpen(mSettingsPanel))
        {
            mSettingsPanel = (UIEntity)UIKit.I.OpenUI(SettingsUIName, null, use_mask: true, close_by_mask: false);
        }
    }

    /// <summary>Ends the game without a result: closes the panels and the play screen, which brings the main menu back.</summary>
    public void QuitToMenu()
    {
        ClosePanels();
        IsPaused = false;
        CloseMe();
    }

    // Escape goes back one step: it closes the settings panel when that is open, else resumes a
    // paused game, else pauses. Returns whether the game is paused for the rest of the frame.
    private bool HandlePauseKey()
    {
        if (EngineHost.Current.Keyboard.GetKeyDown(PauseKey))
        {
            if (IsOpen(mSettingsPanel))
            {
                mSettingsPanel!.Close();
            }
            else if (IsPaused)
            {
                Resume();
            }
            else
            {
                Pause();
            }
        }

        return IsPaused;
    }

    private void ClosePanels()
    {
        // Close is a no-op for a panel that is gone, whose ID may name another UI by now.
        mSettingsPanel?.Close();
        mPausePanel?.Close();
        mSettingsPanel = null;
        mPausePanel = null;
    }

    private static bool IsOpen(UIEntity? panel) =>
        panel is not null && UIKit.I is UIManager manager && ReferenceEquals(manager.GetUIEntityByID(panel.ID), panel);
}
