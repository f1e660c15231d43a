namespace Roadhaul.Engine.Core;

/// <summary>A service that writes its pending changes out at the end of each frame.</summary>
public interface IFlushable
{
    void Flush();
}
