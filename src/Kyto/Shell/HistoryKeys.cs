using Kyto.Platform.Hosting;
using Kyto.Platform.Ui;
using Kyto.Storage;

namespace Kyto.Shell;

/// <summary>
/// The history's keys: Ctrl+Z steps back, Ctrl+Shift+Z and Ctrl+Y forward, whenever no text field
/// has the keyboard. While an item's panel is open the history leaves the keys to that edit.
/// </summary>
public static class HistoryKeys
{
    public static void Bind(Engine engine) => engine.Stage.Events.UnfocusedKeys.Add(OnKey);

    public static void OnKey(KeyCode key)
    {
        if (PortraitHistory.Instance is not { } history) return;
        if (key == KeyCode.Undo) history.Undo();
        else if (key == KeyCode.Redo) history.Redo();
    }
}
