namespace Sandbox.Engine.Addons.Building
{
    using Sandbox.Engine.Core;

    /// <summary>Enabled sockets and parts of one host, in creation order; no frame hooks.</summary>
    internal sealed class BuildingModule(EngineContext ctx) : EngineModule(ctx)
    {
        public readonly List<BuildingSocket> Sockets = new();
        public readonly List<BuildingPart> Parts = new();

        public static void Insert<T>(List<T> list, T item) where T : EngineObject
        {
            if (list.Contains(item)) return;
            int i = list.Count;
            while (i > 0 && list[i - 1].Id > item.Id) i--;
            list.Insert(i, item);
        }
    }
}
