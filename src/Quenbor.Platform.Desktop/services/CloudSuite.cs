using Quenbor.Engine;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>A message from the cloud-messaging service.</summary>
public sealed record CloudMessage(string from, IReadOnlyDictionary<string, string> data);

/// <summary>The cloud suite of the desktop: its dependency check and the messaging service with its token registration.</summary>
/// <remarks>A desktop has no push service: the dependencies are always there, and a registration hands out a token of
/// this run only. Results arrive on the main thread at the next frame.</remarks>
public sealed class CloudSuite
{
    readonly MainThreadQueue _queue;
    readonly bool _available;

    /// <param name="dependenciesAvailable">What the dependency check answers: false stands for a machine whose suite is
    /// missing or broken, where the game goes on without sign-in.</param>
    public CloudSuite(GameEngine engine, bool dependenciesAvailable = true)
    {
        _queue = MainThreadQueue.Of(engine);
        _available = dependenciesAvailable;
    }

    /// <summary>A messaging token was issued (it identifies this installation: never log its value).</summary>
    public event Action<object, string>? tokenReceived;

    /// <summary>A message arrived.</summary>
    public event Action<object, CloudMessage>? messageReceived;

    /// <summary>Whether the messaging service registers for a token when it starts.</summary>
    public bool tokenRegistrationOnInitEnabled { get; set; } = true;

    /// <summary>Whether the messaging service has been started.</summary>
    public bool messagingStarted { get; private set; }

    /// <summary>Checks that the suite's dependencies are available.</summary>
    public void CheckDependencies(Action<bool> done) => _queue.Post(() => done(_available));

    /// <summary>Starts messaging: with registration on, a token is issued at the next frame.</summary>
    public void StartMessaging()
    {
        messagingStarted = true;
        if (!tokenRegistrationOnInitEnabled) return;
        var token = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        _queue.Post(() => tokenReceived?.Invoke(this, token));
    }

    /// <summary>Delivers a message as the service would (tools and tests).</summary>
    public void Deliver(CloudMessage message) => _queue.Post(() => messageReceived?.Invoke(this, message));
}
