/*
 * Resolves siblings through the manager on every read, caching nothing here, and yields null while
 * ManagerRef is unset or tests false.
 */
namespace Quorvale.AndroidPlayer.Components;

public abstract partial class ComponentBase
{
    public VoiceControl? GetVoiceRef => ManagerRef ? ManagerRef!.GetVoiceRef : null;

    public TabletControl? GetTabletRef => ManagerRef ? ManagerRef!.GetTabletRef : null;

    public MediaControl? GetMediaRef => ManagerRef ? ManagerRef!.GetMediaRef : null;

    public HandControl? GetHandRef => ManagerRef ? ManagerRef!.GetHandRef : null;
}
