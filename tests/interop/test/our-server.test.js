// Our C# server against the official socket.io client.
'use strict';
const test = require('node:test');
const assert = require('node:assert/strict');
const path = require('node:path');
const { io } = require('socket.io-client');
const { LineProcess, freePort, startDotnetServer, interopDir } = require('./processes');

/**
 * Short reconnection delays, so a retry follows a lost link after about 100 ms and the waits in
 * these tests stay brief.
 */
const fast = { reconnectionDelay: 100, reconnectionDelayMax: 500, timeout: 5000 };

function connect(t, port, nsp = '/') {
  // forceNew gives each call its own manager and connection instead of one shared for the same
  // URL. Listing websocket alone skips the polling start and the later upgrade.
  const socket = io(`http://127.0.0.1:${port}${nsp}`, { transports: ['websocket'], forceNew: true, ...fast });
  // A deliberate disconnect also stops the automatic reconnection, which would otherwise go on
  // after the server is killed.
  t.after(() => socket.disconnect());
  return socket;
}

/**
 * Resolves with the event's arguments as an array, so no argument gives [] and callers can check
 * the count. Call it before the action that triggers the event, since an event that fired earlier
 * is not seen.
 */
function once(socket, event, timeoutMs = 10000) {
  return new Promise((resolve, reject) => {
    const timer = setTimeout(() => reject(new Error(`no "${event}" within ${timeoutMs} ms`)), timeoutMs);
    socket.once(event, (...args) => { clearTimeout(timer); resolve(args); });
  });
}

async function setUp(t, options) {
  const port = await freePort();
  const server = await startDotnetServer(port, options);
  t.after(() => server.kill());
  return { port, server };
}

test('handshake over websocket and namespace join', async (t) => {
  const { port, server } = await setUp(t);
  const socket = connect(t, port);
  await once(socket, 'connect');
  assert.ok(socket.connected);
  assert.equal(typeof socket.id, 'string');
  assert.equal(socket.io.engine.transport.name, 'websocket');
  // The server reports the engine's session id, so the match uses socket.io.engine.id and not
  // socket.id.
  await server.waitFor((l) => l.connection === socket.io.engine.id, { what: 'connection with the engine sid' });
});

test('events both ways, with and without an argument', async (t) => {
  const { port, server } = await setUp(t);
  const socket = connect(t, port);
  await once(socket, 'connect');

  // Covers non-ASCII text, quotes, a negative fraction, null and nesting, so an encoding slip on
  // either leg breaks the deep comparison.
  const request = { en: 'TC', data: { msg: 'h\u00e9llo "you"', n: [1, -2.5, null], deep: { a: { b: true } } } };
  const res = once(socket, 'res');
  socket.emit('req', request);
  const [answer, ...extraRes] = await res;
  assert.deepEqual(answer, request);
  assert.equal(extraRes.length, 0);

  const boop = once(socket, 'boop');
  socket.emit('beep');
  const [pong, ...extraBoop] = await boop;
  assert.equal(typeof pong.t, 'number');
  assert.equal(extraBoop.length, 0);
  const beep = await server.waitFor((l) => l.got === 'beep', { what: 'beep' });
  assert.equal(beep.hasArg, false, '"beep" reaches our server without an argument');

  const bare = once(socket, 'bare-back');
  socket.emit('bare');
  // Strict deepEqual tells [] from [null] or [undefined], so a placeholder argument would fail
  // here.
  assert.deepEqual(await bare, [], 'an event our server emits without an argument has none');

  // Many in a row keep their order.
  const got = [];
  const all = new Promise((resolve) => socket.on('res', (a) => { got.push(a.i); if (got.length === 50) resolve(); }));
  for (let i = 0; i < 50; i++) socket.emit('req', { i });
  await all;
  assert.deepEqual(got, [...Array(50).keys()]);
});

test('another namespace is refused with connect_error', async (t) => {
  const { port } = await setUp(t);
  const socket = connect(t, port, '/admin');
  const [error] = await once(socket, 'connect_error');
  assert.equal(error.message, 'Invalid namespace');
});

test('a silent peer is closed by the ping time-out', async (t) => {
  const pingInterval = 300;
  const pingTimeout = 300;
  const { port, server } = await setUp(t, { pingInterval, pingTimeout });
  // The client runs in its own process because SIGSTOP freezes a whole process, and this one must
  // keep running to watch the server.
  const peer = new LineProcess(process.execPath, [path.join(interopDir, 'official-client.js'), '--url', `http://127.0.0.1:${port}`], 'official client');
  t.after(() => peer.kill());
  const connected = await peer.waitFor((l) => l.connected, { what: 'connect' });
  await server.waitFor((l) => l.connection, { what: 'connection' });
  // A few heartbeats answered: the link stays.
  await new Promise((r) => setTimeout(r, 3 * pingInterval));
  // After 900 ms of 300 ms intervals there must be no disconnection yet; otherwise the later one
  // would not prove that silence caused it.
  assert.equal(server.matching((l) => l.disconnected).length, 0);

  const frozenAt = Date.now();
  peer.signal('SIGSTOP');
  const gone = await server.waitFor((l) => l.disconnected, { what: 'disconnection' });
  peer.signal('SIGCONT');
  assert.equal(gone.reason, 'ping timeout');
  // The bound is 300 + 300 + 1000 = 1600 ms: one interval until the next ping, one time-out
  // without an answer, and a second of slack.
  assert.ok(gone.at - frozenAt <= pingInterval + pingTimeout + 1000, `closed after ${gone.at - frozenAt} ms`);
  // Woken up, the official client notices and comes back.
  await peer.waitFor((l) => l.connected && l.connected !== connected.connected, { what: 'reconnect', timeoutMs: 15000 });
});

test('the client reconnects after our server restarts', async (t) => {
  const port = await freePort();
  let server = await startDotnetServer(port);
  // The closure reads the variable when the test ends, so it kills the second server once that has
  // been assigned.
  t.after(() => server.kill());
  const socket = connect(t, port);
  await once(socket, 'connect');
  const firstId = socket.id;

  const disconnect = once(socket, 'disconnect');
  server.signal('SIGTERM');
  const [reason] = await disconnect;
  assert.equal(reason, 'transport close');
  // Both servers use the same port, so the old process must be gone before the new one binds it.
  await server.exited;

  // Registered before the restart so the new connection cannot slip past; 20 s leaves room for the
  // server's start-up.
  const reconnected = once(socket, 'connect', 20000);
  server = await startDotnetServer(port);
  await reconnected;
  assert.notEqual(socket.id, firstId);
  const res = once(socket, 'res');
  socket.emit('req', { after: 'restart' });
  assert.deepEqual((await res)[0], { after: 'restart' });
});
