using Ronda.Client.Core;

namespace Ronda.Client.Content;

/// <summary>The guided demo. Its behaviour arrives with its feature.</summary>
public sealed class DemoController : FeatureController
{
}
