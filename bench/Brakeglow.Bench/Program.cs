namespace Brakeglow.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var verb = args.Length > 0 ? args[0] : "";
        var rest = args.Skip(1).ToArray();
        switch (verb)
        {
            case "physics":
                return PhysicsBench.Run(rest);
            default:
                Console.Error.WriteLine("usage: Brakeglow.Bench <verb> [options]\nverbs: physics");
                return 2;
        }
    }
}
