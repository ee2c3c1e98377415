/*
 * Handles whole levels within the editor view: browsing the level table, opening and closing
 * levels, and keeping copies of unsaved work. ConfigureLevels must run first, once _ui and _editor
 * exist, as it creates the browser, dialog and autosave and connects their events. Anything that
 * would drop the current level goes through WhenSettled, which runs the action at once or after
 * the designer's answer. Changes to the table go through Try, which reports a file error and
 * reloads the browser. PollOverlays and AutosaveTick work with frame time and are meant to be
 * called once per frame.
 */
using Rushline.Editor.Browser;
using Rushline.Editor.Levels;
using Rushline.Engine.Input;

namespace Rushline.Editor.View;

public sealed partial class EditorView
{
    private LevelBrowser _browser = null!;
    private BrowserUi _browserUi = null!;
    private Dialog _dialog = null!;
    private Autosave _autosave = null!;
    /// <summary>
    /// Unscaled seconds since the last autosave check, whether or not that check wrote anything.
    /// </summary>
    private float _sinceAutosave;
    /// <summary>
    /// The LevelVersion already held by an autosave, either written or restored; -1 means none.
    /// </summary>
    private int _autosavedVersion = -1;

    /// <summary>The closing of the window was agreed to (no unsaved work, or it was saved or given up): the host quits.</summary>
    public event Action? CloseConfirmed;

    public LevelBrowser Browser => _browser;

    internal BrowserUi BrowserUi => _browserUi;

    internal Dialog Dialog => _dialog;

    public Autosave Autosave => _autosave;

    /// <summary>Shows or hides the level browser (L).</summary>
    public void ToggleBrowser()
    {
        if (_browserUi.Showing)
        {
            _browserUi.Show(false);
            return;
        }

        try
        {
            // Read again at each opening, so the rows show the table as it is now. If that fails,
            // the browser stays shut and the status line says why.
            _browser.Reload();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            _editor.Say($"The level table can't be read: {e.Message}");
            return;
        }

        _browserUi.Show(true);
        int at = _browser.Rows.ToList().FindIndex(r => r.LoadPath == _editor.Document.AssetPath);
        // The level on screen may have no row, for example a new one; the list is then left where
        // it is.
        if (at >= 0)
        {
            _browserUi.Reveal(at);
        }

        _editor.Say("Levels: open, duplicate or delete one; drag a row up or down to move it in the table");
    }

    /// <summary>
    /// The host's window is being closed: true when it may close now; otherwise the designer is asked
    /// about the unsaved work first (save, discard, cancel) and <see cref="CloseConfirmed"/> follows an answer that closes.
    /// </summary>
    public bool RequestClose()
    {
        if (PlayTest.Running)
        {
            StopPlay();
        }

        if (!_editor.Dirty)
        {
            return true;
        }

        WhenSettled("closing", () => CloseConfirmed?.Invoke());
        return false;
    }

    /// <summary>Opens another level of the asset folder in the editor, asking first about unsaved work.</summary>
    public void OpenLevel(string? assetPath)
    {
        WhenSettled(assetPath == null ? "starting a new level" : $"opening {assetPath}", () =>
        {
            LevelDocument document;
            try
            {
                document = EditorApp.OpenDocument(_editor.Folders, assetPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
            {
                _editor.Say($"Not opened: {e.Message}");
                return;
            }

            _browserUi.Show(false);
            _editor.Open(document);
            // Has to follow Open, because the autosave is looked up by the editor's current
            // document.
            RestoreAutosave();
            _openedView = default;
            FitView();
        });
    }

    /// <summary>Puts back the work a crash left for the level just opened, if any.</summary>
    internal void RestoreAutosave()
    {
        if (_autosave.Find(_editor.Document) is { } found)
        {
            _editor.RestoreWork(found.Level, "at " + found.WrittenUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
            // The restored work is already in the autosave, so its version is noted to keep the
            // next tick from writing it again.
            _autosavedVersion = _editor.LevelVersion;
        }
    }

    /// <summary>Runs <paramref name="then"/> once the level has no unsaved work: at once, or after the designer saves or discards it.</summary>
    private void WhenSettled(string doing, Action then)
    {
        if (!_editor.Dirty)
        {
            then();
            return;
        }

        var name = _editor.Document.AssetPath ?? "the new level";
        _dialog.Ask(
            $"{name} has unsaved changes. Save them before {doing}?",
            ("Save", () =>
            {
                // A failed save stops here: the action does not run and the work stays on screen.
                if (_editor.Save())
                {
                    then();
                }
            }
        ),
            ("Discard", () =>
            {
                // Without this, the discarded work would be offered again the next time this level
                // is opened.
                _autosave.Remove(_editor.Document.AssetPath);
                then();
            }
        ),
            ("Cancel", () => _editor.Say("Carry on: nothing was closed")));
    }

    private void BrowserRowAction(int index, string action)
    {
        // The row may be gone by the time the action arrives, in which case it is ignored.
        if (index >= _browser.Rows.Count)
        {
            return;
        }

        var row = _browser.Rows[index];
        switch (action)
        {
            case "open":
                OpenLevel(row.LoadPath);
                break;
            case "duplicate":
                Try(() =>
                {
                    var path = _browser.Duplicate(index);
                    _browserUi.Refresh();
                    // The copy sits right after its source, and the list must be refreshed before
                    // that row can be revealed. Copying index 3 reveals index 4 and reports level
                    // 5, since the message counts from one.
                    _browserUi.Reveal(index + 1);
                    _editor.Say($"Copied {row.Name} to {path}, level {index + 2} of the table");
                });
                break;
            case "delete":
                _dialog.Ask(
                    $"Delete {row.Name} ({row.LoadPath}.json, level {row.Place} of the table)? Its file goes and the levels after it move up one.",
                    ("Delete", () => Try(() =>
                    {
                        bool open = row.LoadPath == _editor.Document.AssetPath;
                        // If this throws, Try reports it and the lines below are skipped, so an
                        // open level keeps its path.
                        var said = _browser.Delete(index);
                        if (open)
                        {
                            // The level being edited stays on screen as a new, unsaved level: nothing is lost.
                            _editor.Document.AssetPath = null;
                            _editor.Open(_editor.Document, unsaved: true);
                            _editor.Say(said + "; what was on screen is now a new level, unsaved");
                        }
                        else
                        {
                            _editor.Say(said);
                        }

                        _browserUi.Refresh();
                    })),
                    ("Cancel", () => _editor.Say("Nothing deleted")));
                break;
        }
    }

    private void BrowserRowMoved(int from, int to) => Try(() =>
    {
        _editor.Say(_browser.Move(from, to));
        _browserUi.Refresh();
    });

    /// <summary>
    /// Runs a table change and turns file, access and format errors into a status message; other
    /// exceptions pass through. The reload afterwards brings the rows back in line with the table,
    /// and if that fails too, the browser is closed instead of showing rows that may be out of
    /// date.
    /// </summary>
    private void Try(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            _editor.Say($"The table was not changed: {e.Message}");
            try
            {
                _browser.Reload();
                _browserUi.Refresh();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or FormatException)
            {
                _browserUi.Show(false);
            }
        }
    }

    /// <summary>Keys while the browser or a question shows: L or Escape closes the browser, Escape answers a question with its last answer.</summary>
    private bool PollOverlays()
    {
        var k = _keyboard;
        if (_dialog.Showing)
        {
            if (k?.WasPressed(Key.Escape) == true)
            {
                _dialog.Cancel();
            }

            return true;
        }

        if (_browserUi.Showing)
        {
            if (k != null && (k.WasPressed(Key.Escape) || k.WasPressed(Key.L)))
            {
                _browserUi.Show(false);
            }

            if (_mouse is { Wheel: not 0f } m)
            {
                _browserUi.Scroll(m.Wheel);
            }

            _browserUi.Tick(Time.UnscaledDeltaTime);

            return true;
        }

        return false;
    }

    /// <summary>A copy of unsaved work every minute, to the data folder.</summary>
    private void AutosaveTick()
    {
        _sinceAutosave += Time.UnscaledDeltaTime;
        if (_sinceAutosave < Autosave.IntervalSeconds)
        {
            return;
        }

        _sinceAutosave = 0f;
        // Writes only unsaved work whose version has not been stored yet. If Write returns false
        // the version is not noted, so the next interval tries again.
        if (_editor.Dirty && _autosavedVersion != _editor.LevelVersion && _autosave.Write(_editor.Document))
        {
            _autosavedVersion = _editor.LevelVersion;
        }
    }

    private void ConfigureLevels(string dataPath)
    {
        _autosave = new Autosave(dataPath);
        _browser = new LevelBrowser(_editor.Folders, new RatingStore(dataPath));
        _browserUi = new BrowserUi(_ui.Root.Transform, _browser, _editor.Facts);
        _browserUi.RowAction += BrowserRowAction;
        _browserUi.RowMoved += BrowserRowMoved;
        _browserUi.NewButton.OnClick.AddListener(() => OpenLevel(null));
        _browserUi.CloseButton.OnClick.AddListener(() => _browserUi.Show(false));
        _dialog = new Dialog(_ui.Root.Transform);
        _ui.LevelsButton.OnClick.AddListener(ToggleBrowser);
        _ui.RateButton.OnClick.AddListener(Rate);
        _ui.TestButton.OnClick.AddListener(TestFromHere);
        // Saving can give a level a new path, so the copies under both the path passed in and the
        // current one are removed. Resetting the version lets the next unsaved change be written
        // whatever its number.
        _editor.Saved += before =>
        {
            _autosave.Remove(before);
            _autosave.Remove(_editor.Document.AssetPath);
            _autosavedVersion = -1;
        };
        // Comes last because it needs _autosave; it covers the level that was already open at the
        // start, which did not pass through OpenLevel.
        RestoreAutosave();
    }
}
