namespace Korvane;

/// <summary>Base of the remote-configuration adapters; the manager reaches its adapter through this.</summary>
public abstract class RemoteConfigServiceMono : Engine.Component
{
    public abstract IRemoteConfigService GetService();
}
