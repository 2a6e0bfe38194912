namespace Quillbeam.Server.Tests;
