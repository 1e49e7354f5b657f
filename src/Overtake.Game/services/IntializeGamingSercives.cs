using Overtake.Engine.Core;
using Overtake.Platform.GamingServices;

namespace Overtake.Game.Services;

/// <summary>Starts the gaming-services core in its production environment when its object is created.</summary>
public sealed class IntializeGamingSercives : Behaviour
{
    public const string k_Environment = "production";

    protected override void Awake() => Initialize(OnSuccess, OnError);

    private void Initialize(Action onSuccess, Action<string> onError)
    {
        if (Host.Services.Find<GamingServicesCore>() is not { } core)
        {
            return;
        }

        try
        {
            var options = new InitializationOptions().SetEnvironmentName(k_Environment);
            // Success or failure of the task alike ends in onSuccess, which may run on another thread.
            core.InitializeAsync(options).ContinueWith(
                _ => onSuccess(),
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
        catch (Exception e)
        {
            onError(e.Message);
        }
    }

    private void OnSuccess()
    {
    }

    private void OnError(string message)
    {
    }
}
