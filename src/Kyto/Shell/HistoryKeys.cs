using Kyto.Platform.Hosting;
using Kyto.Platform.Ui;
using Kyto.Storage;

namespace Kyto.Shell;

/// <summary>
/// The history's keys: Ctrl+Z steps back, Ctrl+Shift+Z and Ctrl+Y forward, whenever no text field
/// has the keyboard. They sit under the editor's key commands, so an open edit takes Ctrl+Z first
/// (its cancel) and the history gets it only when no edit claimed it.
/// </summary>
public static class HistoryKeys
{
    public static void Bind(Engine engine)
    {
        var events = engine.Stage.Events;
        events.KeyCommands.Insert(0, key => events.Focused is not TextField && OnKey(key));
    }

    public static bool OnKey(KeyCode key)
    {
        if (PortraitHistory.Instance is not { } history) return false;
        if (key == KeyCode.Undo) return history.Undo();
        if (key == KeyCode.Redo) return history.Redo();
        return false;
    }
}
