using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// The app's side of the plugin's callback interface. The plugin calls onSuccess() / onError(message) by name,
/// on whatever thread it likes; the stored callback runs at once on that thread. Getting to the main loop is the
/// receiver's business.
/// </summary>
public sealed class McPluginCallback : PluginProxy
{
    public const string INTERFACE_NAME = "com.quorra.mcplugin.McPluginCallback";

    private static readonly Action DoNothing = () => { };
    private static readonly Action<string> DoNothingWithMessage = _ => { };

    public Action OnOperationSuccess;
    public Action<string> OnOperationError;

    public McPluginCallback() : base(INTERFACE_NAME)
    {
        OnOperationSuccess = DoNothing;
        OnOperationError = DoNothingWithMessage;
    }

    // Named as the interface names them: the plugin finds them by these names.
#pragma warning disable IDE1006
    public void onSuccess() => OnOperationSuccess?.Invoke();

    public void onError(string errorMessage) => OnOperationError?.Invoke(errorMessage);
#pragma warning restore IDE1006
}
