using Quenbor.Release;

// The publisher's side of a release: the release key, the settings stamped into a build, and the signed update manifest.
try
{
    return ReleaseCommands.Run(args, Console.Out);
}
catch (ReleaseError e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
