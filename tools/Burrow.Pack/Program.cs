using Burrow.Engine;
using Burrow.Pack;

// Packs content/ into the level database: Burrow.Pack --content DIR --out DIR
string? content = null, output = null;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--content") content = args[++i];
    else if (args[i] == "--out") output = args[++i];
}
if (content == null || output == null)
{
    Console.Error.WriteLine("usage: Burrow.Pack --content DIR --out DIR");
    return 2;
}
Log.ToStderr = false;
var packer = new ContentPacker(content);
if (!packer.Load())
{
    // One line per problem, in the form the build shows as an error naming the file.
    foreach (var e in packer.errors) Console.WriteLine(e);
    Console.WriteLine($"content: error BURROW01: {packer.errors.Count} problem(s) in the content sources; nothing was packed");
    return 1;
}
packer.Write(output);
Console.WriteLine("packed " + Path.Combine(output, Burrow.Game.GameGlobals.local_db));
return 0;
