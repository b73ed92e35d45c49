/*
 * Declares two empty components with the same simple name, distinguished by namespace alone.
 */
namespace Quorvel.Engine.Tests.Content.TwinA
{
    public class Twin : Component
    {
    }
}

namespace Quorvel.Engine.Tests.Content.TwinB
{
    public class Twin : Component
    {
    }
}
