// Our C# client against the official socket.io server.
'use strict';
/**
 * Each test runs a Node server and the C# client as separate processes on a fresh port, sends
 * commands to the client and judges both sides by the JSON lines they print. The lines stay
 * recorded, so a wait for an event that has already happened once must say where to start looking.
 * The cases cover plain traffic, a killed server, a frozen one and one that starts late.
 */
const test = require('node:test');
const assert = require('node:assert/strict');
const { freePort, startNodeServer, startDotnetClient } = require('./processes');

const isEvent = (name) => (l) => l.event === name;

/**
 * Returns only after both sides have reported the link, so a test can emit at once.
 */
async function setUp(t, serverOptions) {
  const port = await freePort();
  const server = await startNodeServer(port, serverOptions);
  const client = startDotnetClient(port);
  // Registered before the waits, so both processes are killed even when a wait times out.
  t.after(async () => { await client.kill(); await server.kill(); });
  await client.waitFor(isEvent('open'), { what: '"open"', timeoutMs: 20000 });
  await server.waitFor((l) => l.connection, { what: 'a connection' });
  return { port, server, client };
}

test('connects, joins "/", and carries events both ways with and without an argument, in order', async (t) => {
  const { server, client } = await setUp(t);
  const request = { en: 'LG', data: { email: 'a@b.c', n: [1, 2.5, null], nested: { ok: true, s: 'h\u00e9 "q"' } } };

  client.send({ emit: 'req', arg: request });
  client.send({ emit: 'beep' });
  client.send({ emit: 'req', arg: { en: 'second' } });

  const req = await server.waitFor((l) => l.got === 'req', { what: 'req' });
  assert.equal(req.argc, 1, '"req" arrives as exactly one argument');
  assert.deepEqual(req.arg, request);
  const beep = await server.waitFor((l) => l.got === 'beep', { what: 'beep' });
  assert.equal(beep.argc, 0, '"beep" arrives with no argument at all');

  // The second "res" answers the last request, so once it is here the earlier replies are too and
  // the whole order can be checked.
  await client.waitFor((l) => l.event === 'res' && l.arg.en === 'second', { what: 'second res' });
  const received = client.matching((l) => l.event === 'res' || l.event === 'boop');
  assert.deepEqual(received.map((l) => l.event), ['res', 'boop', 'res']);
  assert.deepEqual(received[0].arg, request);
  assert.equal(typeof received[1].arg.t, 'number');
});

test('a killed and restarted server is reconnected to and "open" fires again', async (t) => {
  const { port, server, client } = await setUp(t);
  server.signal('SIGKILL');
  // The old process must be gone before a new one can listen on the same port, which the client
  // keeps dialling.
  await server.exited;
  const close = await client.waitFor(isEvent('close'), { what: '"close"' });

  client.send({ emit: 'beep' });
  const dropped = await client.waitFor((l) => l.emitted === 'beep', { what: 'emit report' });
  assert.equal(dropped.sent, false, 'an emit while the link is down is dropped, not thrown');

  const restarted = await startNodeServer(port);
  t.after(() => restarted.kill());
  // The first "open" is still among the recorded lines; searching from the "close" onwards finds
  // only the one after the restart.
  const from = client.lines.indexOf(close);
  await client.waitFor(isEvent('open'), { from, what: 'second "open"', timeoutMs: 15000 });
  assert.equal(client.matching(isEvent('open')).length, 2);

  client.send({ emit: 'req', arg: { en: 'after-restart' } });
  await client.waitFor((l) => l.event === 'res' && l.arg.en === 'after-restart', { from, what: 'res after restart' });
});

test('a frozen server is declared dead within ping interval plus time-out', async (t) => {
  const pingInterval = 400;
  const pingTimeout = 400;
  const { server, client } = await setUp(t, { pingInterval, pingTimeout });
  // Let a few heartbeats pass first: a healthy link must stay open.
  await new Promise((r) => setTimeout(r, 3 * pingInterval));
  // 1200 ms have passed, more than the 800 ms of interval plus time-out, so a client that missed
  // its pings would have closed by now.
  assert.equal(client.matching(isEvent('close')).length, 0);

  const frozenAt = Date.now();
  // A stopped process keeps its TCP connection open, so only the missing pings can tell the client
  // that the server is gone.
  server.signal('SIGSTOP');
  const close = await client.waitFor(isEvent('close'), { what: '"close"', timeoutMs: 10000 });
  server.signal('SIGCONT');

  assert.equal(close.arg, 'ping timeout');
  const elapsed = close.at - frozenAt;
  // The limit is 400 + 400 + 500 = 1300 ms, the last 500 being slack for scheduling and reporting.
  assert.ok(elapsed <= pingInterval + pingTimeout + 500, `detected after ${elapsed} ms`);
  // Once the server runs again, the client comes back by itself.
  await client.waitFor((l) => l.event === 'open', { from: client.lines.indexOf(close), what: 'reopen', timeoutMs: 15000 });
});

test('a server that is not there at start gives "error", and the client keeps trying until it appears', async (t) => {
  const port = await freePort();
  const client = startDotnetClient(port);
  let server;
  // The server starts late, so a failure before that leaves nothing but the client to kill.
  t.after(async () => { await client.kill(); if (server) await server.kill(); });

  await client.waitFor(isEvent('error'), { what: 'first "error"', timeoutMs: 20000 });
  const first = client.lines.findIndex(isEvent('error'));
  // Starting one past the first "error" makes this wait for a different line, which proves that
  // the client tried again.
  await client.waitFor(isEvent('error'), { from: first + 1, what: 'second "error"' });
  assert.equal(client.matching(isEvent('open')).length, 0);

  server = await startNodeServer(port);
  await client.waitFor(isEvent('open'), { what: '"open"', timeoutMs: 15000 });
  assert.equal(client.matching(isEvent('close')).length, 0, 'no "close" for a link that never opened');
});
