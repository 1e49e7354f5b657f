using Overtake.Platform.Settings;

namespace Overtake.Platform.GamingServices;

public enum ServicesInitializationState
{
    Uninitialized,
    Initializing,
    Initialized,
}

/// <summary>The core's initialisation failed.</summary>
public sealed class GamingServicesException : Exception
{
    public GamingServicesException()
    {
    }

    public GamingServicesException(string message)
        : base(message)
    {
    }

    public GamingServicesException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>Options of the core's initialisation.</summary>
public sealed class InitializationOptions
{
    public string? EnvironmentName { get; private set; }

    /// <summary>
    /// Names the environment: 1 to 64 characters of lower-case letters, digits, '-' and '_'.
    /// Anything else is refused with an <see cref="ArgumentException"/>.
    /// </summary>
    public InitializationOptions SetEnvironmentName(string environmentName)
    {
        if (string.IsNullOrEmpty(environmentName) || environmentName.Length > 64
            || !environmentName.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '-' or '_'))
        {
            throw new ArgumentException($"'{environmentName}' is not an environment name (lower-case letters, digits, '-' and '_').", nameof(environmentName));
        }

        EnvironmentName = environmentName;
        return this;
    }
}

/// <summary>
/// Stand-in for the gaming-services core. Initialisation happens once; asking again returns the same task.
/// The task ends later; it fails when the settings make the core unavailable.
/// </summary>
public sealed class GamingServicesCore
{
    private readonly ServiceTiming _timing;
    private Task? _initialization;

    internal GamingServicesCore(ServiceTiming timing)
    {
        _timing = timing;
    }

    public ServicesInitializationState State { get; private set; }

    public string? EnvironmentName { get; private set; }

    public int InitializeCalls { get; private set; }

    public Task InitializeAsync(InitializationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        InitializeCalls++;
        if (_initialization is not null && State != ServicesInitializationState.Uninitialized)
        {
            return _initialization;
        }

        State = ServicesInitializationState.Initializing;
        var done = new TaskCompletionSource();
        _initialization = done.Task;
        _timing.Later(() =>
        {
            if (_timing.Settings.GamingServices.Unavailable)
            {
                State = ServicesInitializationState.Uninitialized;
                done.SetException(new GamingServicesException("The gaming services could not be reached."));
                return;
            }

            EnvironmentName = options.EnvironmentName ?? "production";
            State = ServicesInitializationState.Initialized;
            done.SetResult();
        });
        return done.Task;
    }
}
