// Most tests here run the client as a child process with folders and ports of its own, so they run side by
// side; the few that run the demo inside this process share one serial collection (InProcessDemo).
