// Child processes that speak JSON lines, with bounded waits on what they print.
'use strict';
const { spawn } = require('node:child_process');
const net = require('node:net');
const path = require('node:path');
const readline = require('node:readline');

const interopDir = path.resolve(__dirname, '..');
/**
 * PEER_DLL overrides the path; without it the Release build of the peer must already exist.
 */
const peerDll = process.env.PEER_DLL ||
  path.join(interopDir, 'dotnet-peer', 'bin', 'Release', 'net10.0', 'Quillbeam.Interop.Peer.dll');

/**
 * Runs a child process and keeps each stdout line it prints, parsed, in arrival order. Waiters are
 * tested against that list, so a line counts whether it came before or after the wait began.
 */
class LineProcess {
  constructor(command, args, name) {
    this.name = name;
    this.lines = [];
    this.waiters = [];
    this.stderr = [];
    this.child = spawn(command, args, { stdio: ['pipe', 'pipe', 'pipe'] });
    // Subscribed at once, so awaiting it later still works when the process has already ended.
    this.exited = new Promise((resolve) => this.child.on('exit', (code, signal) => resolve({ code, signal })));
    readline.createInterface({ input: this.child.stdout }).on('line', (text) => {
      let line;
      // Output that is not JSON is kept as { text }, so it shows up in time-out messages and
      // predicates on other fields simply do not match it.
      try { line = JSON.parse(text); } catch { line = { text }; }
      this.lines.push(line);
      // check() resolves its own promise and returns true when satisfied, which drops that waiter
      // from the list.
      this.waiters = this.waiters.filter((w) => !w.check());
    });
    this.child.stderr.on('data', (chunk) => this.stderr.push(chunk.toString()));
  }

  /** The first line from index `from` on that satisfies `predicate`, within `timeoutMs`. */
  waitFor(predicate, { timeoutMs = 10000, from = 0, what = 'a line' } = {}) {
    return new Promise((resolve, reject) => {
      const waiter = {
        check: () => {
          const found = this.lines.slice(from).find(predicate);
          if (!found) return false;
          clearTimeout(waiter.timer);
          resolve(found);
          return true;
        },
      };
      waiter.timer = setTimeout(() => {
        this.waiters = this.waiters.filter((w) => w !== waiter);
        // The error quotes the last 20 lines and the last 2000 characters of stderr, since the
        // child's own output usually explains the silence.
        reject(new Error(`${this.name}: no ${what} within ${timeoutMs} ms; lines: ${JSON.stringify(this.lines.slice(-20))}; stderr: ${this.stderr.join('').slice(-2000)}`));
      }, timeoutMs);
      // Tries the lines already there first. The timer is set before this, so an immediate match
      // can clear it.
      if (!waiter.check()) this.waiters.push(waiter);
    });
  }

  /** Lines from index `from` on that satisfy `predicate`. */
  matching(predicate, from = 0) { return this.lines.slice(from).filter(predicate); }

  send(object) { this.child.stdin.write(JSON.stringify(object) + '\n'); }

  /**
   * Both fields stay null while the child runs; after its end the call does nothing.
   */
  signal(name) { if (this.child.exitCode === null && this.child.signalCode === null) this.child.kill(name); }

  /** Ends the process for good (a stopped one is continued first so that it can die). */
  async kill() {
    if (this.child.exitCode !== null || this.child.signalCode !== null) return;
    this.child.kill('SIGCONT');
    this.child.kill('SIGKILL');
    // Waits for the exit, but for 5 s at most, so clean-up cannot hang a test.
    await Promise.race([this.exited, new Promise((r) => setTimeout(r, 5000))]);
  }
}

/**
 * Listening on port 0 lets the system pick an unused port. The promise resolves after the close,
 * because the server under test could not bind the port while this one held it.
 */
function freePort() {
  return new Promise((resolve, reject) => {
    const server = net.createServer();
    server.unref();
    server.on('error', reject);
    server.listen(0, '127.0.0.1', () => {
      const { port } = server.address();
      server.close(() => resolve(port));
    });
  });
}

async function startNodeServer(port, { pingInterval, pingTimeout } = {}) {
  const args = [path.join(interopDir, 'echo-server.js'), '--port', String(port)];
  // Zero or undefined leaves the option out, so the server falls back to its own setting.
  if (pingInterval) args.push('--ping-interval', String(pingInterval));
  if (pingTimeout) args.push('--ping-timeout', String(pingTimeout));
  const server = new LineProcess(process.execPath, args, 'node server');
  await server.waitFor((l) => l.listening, { what: 'listening' });
  return server;
}

async function startDotnetServer(port, { pingInterval, pingTimeout } = {}) {
  const args = [peerDll, 'server', String(port)];
  // These arguments are positional, so the time-out is passed only along with an interval; give
  // both together.
  if (pingInterval) args.push(String(pingInterval), String(pingTimeout));
  const server = new LineProcess('dotnet', args, 'dotnet server');
  await server.waitFor((l) => l.listening, { what: 'listening', timeoutMs: 20000 });
  return server;
}

/**
 * Returns right after the spawn, without waiting for a line as the server starters do; callers
 * wait for what they need.
 */
function startDotnetClient(port) {
  return new LineProcess('dotnet', [peerDll, 'client', `http://127.0.0.1:${port}`], 'dotnet client');
}

module.exports = { LineProcess, freePort, startNodeServer, startDotnetServer, startDotnetClient, interopDir };
