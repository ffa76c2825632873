using Kickabout.Content;
using Kickabout.Engine.Hosting;

var host = new HeadlessHost(ContentRegistry.RegisterAll);
if (host.Runtime.Scenes.IsRegistered(ContentRegistry.DefaultStartScene)) host.Load(ContentRegistry.DefaultStartScene);
host.Step(60);
return 0;
