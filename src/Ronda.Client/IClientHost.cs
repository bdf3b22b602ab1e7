using Ronda.Platform.Frames;
using Ronda.Platform.Ui;

namespace Ronda.Client;

/// <summary>The frame host as the app uses it: the tree, the frame scheduler, the back key and the keyboard focus.</summary>
public interface IClientHost
{
    UiTree Tree { get; }
    FrameScheduler Scheduler { get; }
    bool BackPressedThisFrame { get; }
    void Focus(TextInput input);
}
