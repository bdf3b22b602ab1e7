using Ronda.Client.Core;

namespace Ronda.Client.Meetings;

/// <summary>The reply of a meeting request or cancellation: only its envelope is read.</summary>
public sealed class MeetingReply : ResponseEnvelope;
