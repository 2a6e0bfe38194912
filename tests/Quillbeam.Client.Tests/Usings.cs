namespace Quillbeam.Client.Tests;
