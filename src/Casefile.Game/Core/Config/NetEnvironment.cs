using Casefile.Platform.Hosting;
using Casefile.Platform.Services;

namespace Casefile.Game.Core.Config;

/// <summary>
/// What the game scene hands the server client: the deployment's hosts and keys, the runtime whose
/// main thread settles the requests, the device and the app's version. Without it in the scene the
/// client stays unconnected.
/// </summary>
public sealed record NetEnvironment(DeploymentSettings Settings, AsyncRuntime Runtime, IDeviceInfo Device, string AppVersion);
